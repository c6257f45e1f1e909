#!/usr/bin/env bash
# Plays the Linux archive as a player does, on a machine that has no .NET: unpacks it, asks it for
# --version and --help, starts it, skips the intro, confirms the first start's popup, chooses a
# name, plays a match against the game's own server, goes back to the menu and quits through the
# quit dialog; every input is a real key or click through the X server. It fails, saying where,
# when a step does not come, a picture of the window is blank, the program does not exit 0, or
# the game wrote anything outside the per-user data folder; errors in the log are listed.
#
#   tools/check-package.sh ARCHIVE.tar.gz [--pictures DIR] [--beside-dotnet-run]
#
# Needs a display (DISPLAY, a screen of at least 1280x720: the clicks are at the buttons' places in
# a window of that size), xdotool, xprop and python3 (the blank-picture check). --pictures keeps
# the pictures it took; --beside-dotnet-run also times `dotnet run` of this clone to the menu the
# same way, for comparison. Run as root, the check hides the machine's .NET installation from the
# game (a mount namespace of its own); otherwise PATH and DOTNET_ROOT alone keep it away.
set -uo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
archive=""; pictures=""; beside=0
while [ $# -gt 0 ]; do
    case "$1" in
        --pictures) pictures="$2"; shift 2 ;;
        --beside-dotnet-run) beside=1; shift ;;
        -h|--help) sed -n '2,17p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        -*) echo "check-package: unknown argument \"$1\"" >&2; exit 2 ;;
        *) archive="$1"; shift ;;
    esac
done
[ -f "$archive" ] || { echo "check-package: give the Linux archive (artifacts/ringout-<version>-linux-x64.tar.gz)" >&2; exit 2; }
for tool in xdotool xprop python3; do
    command -v "$tool" >/dev/null || { echo "check-package: $tool is needed" >&2; exit 1; }
done
[ -n "${DISPLAY:-}" ] || { echo "check-package: no DISPLAY (start Xvfb :N -screen 0 1280x720x24 and set DISPLAY=:N)" >&2; exit 1; }

work="$(mktemp -d)"
game_pid=""
cleanup() { [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
fail() {
    echo "check-package: FAILED: $*" >&2
    [ -f "$log" ] && { echo "--- the game's log:"; tail -n 25 "$log"; } >&2
    [ -s "$work/console.txt" ] && { echo "--- the game's console:"; grep -v '^ALSA' "$work/console.txt" | tail -n 15; } >&2
    [ -n "$pictures" ] && echo "--- the pictures taken so far are in $pictures" >&2
    exit 1
}
ok() { echo "check-package: $*"; }

tar -C "$work" -xzf "$archive" || fail "the archive does not unpack"
dir="$(ls -d "$work"/ringout-*/ 2>/dev/null | head -n 1)"
[ -x "$dir/ringout" ] || fail "the archive has no ringout program in its top folder"
for f in ringout.desktop ringout.png INSTALL.txt install.sh; do [ -e "$dir/$f" ] || fail "the archive has no $f"; done
version="$(basename "$dir")"; version="${version#ringout-}"
home="$work/home"; data="$home/.local/share/ringout"; log="$data/ringout.log"
mkdir -p "$home" "$work/empty" "$work/bin"
shots="${pictures:-$work/pictures}"; mkdir -p "$shots"
(cd "$dir" && find . | sort) >"$work/files-before"

# Runs a command as a player's machine would: an environment with no .NET in it (PATH holds an
# empty folder, no DOTNET_* variable) and, as root, the machine's .NET folders covered up.
hidden=0
if [ "$(id -u)" = 0 ] && unshare --mount true 2>/dev/null; then hidden=1; fi
cover=""
for d in /usr/share/dotnet /usr/lib/dotnet /opt/dotnet /root/.dotnet; do
    [ -d "$d" ] && cover="$cover mount --bind '$work/empty' '$d' &&"
done
# The prefix of every command the player runs; each part execs the next, so a program started
# in the background with it keeps the process id the script sees.
player=(env -i HOME="$home" PATH="$work/bin" DISPLAY="$DISPLAY" LANG=C.UTF-8)
[ "$hidden" = 1 ] && player=(unshare --mount -- /bin/sh -c "$cover exec \"\$@\"" player "${player[@]}")

# ---------------------------------------------------------------- no .NET, and the command line

"${player[@]}" /bin/sh -c 'command -v dotnet || [ -e /usr/share/dotnet/dotnet ] || [ -e /usr/lib/dotnet/dotnet ]' >/dev/null \
    && fail "the player's environment still reaches a dotnet"
[ "$hidden" = 1 ] && ok "the machine's .NET is hidden from the game (own mount namespace; PATH without dotnet, no DOTNET_ROOT)" \
    || ok "PATH without dotnet and no DOTNET_ROOT (not root: the machine's .NET folders stay where they are)"
out="$("${player[@]}" "$dir/ringout" --version)"; st=$?
[ "$st" = 0 ] && [ "$out" = "ringout $version" ] || fail "ringout --version answered \"$out\" (exit $st), not \"ringout $version\""
out="$("${player[@]}" "$dir/ringout" --help)"; st=$?
[ "$st" = 0 ] && grep -q RINGOUT_HOME <<<"$out" && grep -q RINGOUT_SERVER <<<"$out" || fail "ringout --help (exit $st) does not list the settings"
# Every setting the program's code reads by name is listed (the sources beside this script).
if [ -d "$here/src/Ringout.Desktop" ]; then
    for name in $(cd "$here/src" && grep -rhoE '"RINGOUT_[A-Z_]+"' --include=*.cs --exclude=CommandLine.cs \
            Ringout.Desktop Ringout.Game Ringout.Engine Ringout.Engine.Raylib Ringout.Protocol | tr -d '"' | sort -u); do
        grep -q "^  $name " <<<"$out" || fail "ringout --help does not list $name, which the program reads"
    done
fi
out="$("${player[@]}" "$dir/ringout" --play 2>&1)"; st=$?
[ "$st" = 2 ] && grep -q -- "--version" <<<"$out" || fail "ringout --play exited $st with \"$out\", not 2 with what is accepted"
ok "ringout --version, --help and a wrong argument answer as they should"

# ---------------------------------------------------------------- pictures and clicks

# True when a PNG picture shows something: more than a handful of colours, none covering nearly all of it.
not_blank() {
    python3 - "$1" <<'EOF'
import struct, sys, zlib
data = open(sys.argv[1], 'rb').read()
assert data[:8] == b'\x89PNG\r\n\x1a\n', 'not a PNG file'
pos, idat, width = 8, b'', 0
while pos < len(data):
    length, kind = struct.unpack('>I4s', data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b'IHDR':
        width, height, depth, colour = struct.unpack('>IIBB', body[:10])
        channels = {2: 3, 6: 4}[colour]
    elif kind == b'IDAT':
        idat += body
    pos += 12 + length
raw, stride = zlib.decompress(idat), width * channels
rows, prev, counts = [], bytearray(stride), {}
for y in range(height):
    kind, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - channels] if i >= channels else 0
        b, c = prev[i], (prev[i - channels] if i >= channels else 0)
        if kind == 1: line[i] = (line[i] + a) & 255
        elif kind == 2: line[i] = (line[i] + b) & 255
        elif kind == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif kind == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    prev = line
    if y % 4 == 0:
        for x in range(0, width, 4):
            px = bytes(line[x * channels:x * channels + 3])
            counts[px] = counts.get(px, 0) + 1
total = sum(counts.values())
sys.exit(0 if len(counts) > 16 and max(counts.values()) < 0.95 * total else 1)
EOF
}

window=""
click() { # x y: a press and a release a few frames apart, at a place in the window
    xdotool mousemove --window "$window" "$1" "$2"; sleep 0.2
    xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.4
}
wait_for_line() { # text seconds what
    local n=0
    while ! grep -qF -- "$1" "$log" 2>/dev/null; do
        kill -0 "$game_pid" 2>/dev/null || fail "the game ended while waiting for $3"
        [ "$n" -ge $(($2 * 10)) ] && fail "$3 did not come within $2 s"
        sleep 0.1; n=$((n + 1))
    done
}
picture() { # name: F12 writes the window's picture into the data folder's screenshots/
    local before; before="$(grep -c "screenshot written to" "$log")"
    xdotool key F12
    for _ in $(seq 50); do [ "$(grep -c "screenshot written to" "$log")" -gt "$before" ] && break; sleep 0.1; done
    local file; file="$(grep "screenshot written to" "$log" | tail -n 1 | sed 's/.*screenshot written to //')"
    [ "$(grep -c "screenshot written to" "$log")" -gt "$before" ] && [ -f "$file" ] || fail "F12 wrote no picture of $1"
    cp "$file" "$shots/$1.png"
    not_blank "$shots/$1.png" || fail "the picture of $1 is blank"
}

# Starts a program and presses F1 (which skips the intro) until its main scene has drawn a frame;
# prints the seconds from the start to that frame.
start_to_menu() { # picture command...
    local picture="$1"; shift
    rm -f "$picture"
    local t0; t0=$(date +%s.%N)
    # The game's console says what its log says; the log is read instead.
    "$@" >>"$work/console.txt" 2>&1 &
    game_pid=$!
    for _ in $(seq 900); do
        [ -f "$picture" ] && break
        kill -0 "$game_pid" 2>/dev/null || { echo "the game ended before its main menu showed" >"$work/why"; return 1; }
        xdotool key F1 2>/dev/null; sleep 0.05
    done
    [ -f "$picture" ] || { echo "the main menu did not show within 45 s" >"$work/why"; return 1; }
    awk -v a="$t0" -v b="$(date +%s.%N)" 'BEGIN { printf "%.2f", b - a }' >"$work/seconds"
}

# ---------------------------------------------------------------- the first start, through a match

start_to_menu "$shots/menu-first-start.png" \
    "${player[@]}" RINGOUT_SCREENSHOT="$shots/menu-first-start.png" RINGOUT_SCREENSHOT_SCENE=1 "$dir/ringout" \
    || fail "first start: $(cat "$work/why")"
first_start="$(cat "$work/seconds")"
not_blank "$shots/menu-first-start.png" || fail "the first picture of the main menu is blank"
ok "the first start reached the main menu in $first_start s (the intro skipped by a key at once)"
head -n 1 "$log" | grep -qF "Ringout $version starting" || fail "the log's first line does not name version $version"
window="$(xdotool search --name "^Ringout $version\$" | head -n 1)"
[ -n "$window" ] || fail "no window is titled \"Ringout $version\""
xprop -id "$window" _NET_WM_ICON >"$work/icon.txt" 2>&1
grep -q "Icon (128 x 128)" "$work/icon.txt" || fail "the window carries no 128-pixel icon"
ok "the window is titled \"Ringout $version\" and carries the fighter's icon; the log opens with the version"

wait_for_line "The player is registered with the game server." 30 "the player's registration"
# The first start's popup: tick "I have read…", then CONFIRM; then the name: the field, the tick.
sleep 1
click 305 437; click 886 612; sleep 0.8
picture name-entry
click 585 410; xdotool type --delay 60 Packaged; sleep 0.3; click 918 410
wait_for_line "The player's name is changed." 20 "the name chosen after the first start's popup (the popup's box and CONFIRM, then the name field and its tick)"
sleep 1
picture menu
# The first start then offers a practice match: LATER (where the menu has nothing to press, should
# the offer not come).
click 793 457; sleep 0.8
picture menu-after-offer
click 640 590
wait_for_line "Init Battle Complete" 20 "the match's start from the game server after PLAY"
sleep 3
picture match
# No hand on the controls: the fighter runs on until it is knocked or runs into the water.
wait_for_line "Update Player Score Complete" 150 "the match's result accepted by the game server"
sleep 1.5
picture game-over
ok "a match was played against the game's own server and its result taken"
loads="$(grep -c 'scene 1 "Main" loaded' "$log")"
xdotool key Escape
for _ in $(seq 100); do [ "$(grep -c 'scene 1 "Main" loaded' "$log")" -gt "$loads" ] && break; sleep 0.1; done
[ "$(grep -c 'scene 1 "Main" loaded' "$log")" -gt "$loads" ] || fail "Escape on the game-over screen did not bring back the main menu"
sleep 1.5
xdotool key Escape; sleep 0.8
picture quit-dialog
click 507 445
for _ in $(seq 200); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$game_pid" 2>/dev/null && fail "the game did not end after QUIT in the quit dialog"
wait "$game_pid"; st=$?; game_pid=""
[ "$st" = 0 ] || fail "the game exited $st after QUIT"
tail -n 1 "$log" | grep -qF "Ringout closed" || fail "the log does not end with \"Ringout closed\""
ok "QUIT closed the game cleanly (exit 0, the log ends with \"Ringout closed\")"
# An error the game caught and logged (a component that failed) is named, not failed on: the
# play-through above already shows whether it stopped the game.
if errors="$(grep -F " ERROR " "$log")"; then
    echo "check-package: WARNING: the log has $(wc -l <<<"$errors") error line(s):"; sed 's/^/    /' <<<"$errors"
fi

for f in preferences.db server.db server-secret ringout.log; do
    [ -f "$data/$f" ] || fail "the per-user data folder ~/.local/share/ringout has no $f"
done
(cd "$dir" && find . | sort) >"$work/files-after"
diff -q "$work/files-before" "$work/files-after" >/dev/null || fail "the game wrote into its own folder: $(diff "$work/files-before" "$work/files-after" | grep '^>' | head -n 3)"
ok "everything it keeps is in the per-user folder ~/.local/share/ringout; its own folder is as unpacked"

# ---------------------------------------------------------------- a later start, timed

start_to_menu "$work/menu-again.png" \
    "${player[@]}" RINGOUT_SCREENSHOT="$work/menu-again.png" RINGOUT_SCREENSHOT_SCENE=1 RINGOUT_QUIT_AFTER_FRAMES=240 "$dir/ringout" \
    || fail "second start: $(cat "$work/why")"
package_start="$(cat "$work/seconds")"
wait "$game_pid"; st=$?; game_pid=""
[ "$st" = 0 ] || fail "the second start exited $st"
ok "a later start reached the main menu in $package_start s"

if [ "$beside" = 1 ]; then
    # The same start from this clone with the SDK, as a developer plays it (built first, so the
    # time is the start's and not the compiler's).
    dotnet build -c Release "$here/src/Ringout.Desktop" -v quiet -nologo >/dev/null || fail "dotnet build failed"
    start_to_menu "$work/menu-dotnet.png" env HOME="$home" RINGOUT_SCREENSHOT="$work/menu-dotnet.png" RINGOUT_SCREENSHOT_SCENE=1 \
        RINGOUT_QUIT_AFTER_FRAMES=240 dotnet run -c Release --no-build --project "$here/src/Ringout.Desktop" \
        || fail "dotnet run: $(cat "$work/why")"
    wait "$game_pid"; game_pid=""
    ok "dotnet run reached the main menu in $(cat "$work/seconds") s (the package: $package_start s)"
fi
ok "passed: $archive"
