#!/usr/bin/env bash
# The players' archives: for each platform a self-contained, precompiled build of the program (the
# .NET runtime, ASP.NET Core for the embedded server, the game's content and the native libraries
# of Raylib and SQLite all inside it, nothing to install first), packed the way that platform's
# players unpack it:
#
#   artifacts/ringout-<version>-linux-x64.tar.gz   ringout-<version>/ with ringout, ringout.desktop,
#                                                  the icon and INSTALL.txt
#   artifacts/ringout-<version>-win-x64.zip        ringout-<version>/ with ringout.exe (icon inside)
#   artifacts/ringout-<version>-osx-x64.tar.gz     Ringout.app (Contents/MacOS, Info.plist, the icon)
#   artifacts/ringout-<version>-osx-arm64.tar.gz   the same for Apple silicon
#
#   tools/package.sh [--out DIR] [RID...]        (default: all four platforms, into artifacts/)
#
# A shell script rather than a build target: the work is publishing four times and packing folders
# with tar and zip, which a script shows at a glance and a maintainer can run one platform at a
# time; the build's own knowledge (the version, the precompiling) stays in the project files.
# Each platform is built in a folder of its own under the output's .build/, so a package never
# disturbs the developer's bin/ and obj/ and two platforms never share intermediate files.
# Exits 1 when a build fails, a native library or the content is missing, or an archive is larger
# than the limit; 2 on a wrong command line.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

all_rids=(linux-x64 win-x64 osx-x64 osx-arm64)
# A player downloads this; past it the archive has grown by something that does not belong.
limit_mb=80
out=artifacts
rids=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) [ $# -ge 2 ] || { echo "package: --out needs a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
        -h|--help) sed -n '2,22p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
        *) echo "package: unknown argument \"$1\"; give --out DIR and platforms among: ${all_rids[*]}" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
mkdir -p "$out"
out="$(cd "$out" && pwd)"
project=src/Ringout.Desktop/Ringout.Desktop.csproj
icons=src/Ringout.Desktop/icon
version="$(dotnet msbuild "$project" -getProperty:Version)"
identifier="$(sed -n 's/.*DefaultIdentifier = "\(.*\)";.*/\1/p' src/Ringout.Engine/Hosting/AppFacts.cs)"
[ -n "$version" ] || { echo "package: the program's version could not be read" >&2; exit 1; }
echo "package: Ringout $version for ${rids[*]} into $out"

# The native libraries each platform's build must carry beside the program.
natives() {
    case "$1" in
        linux-x64) echo "libraylib.so libe_sqlite3.so libcoreclr.so" ;;
        win-x64) echo "raylib.dll e_sqlite3.dll coreclr.dll" ;;
        osx-*) echo "libraylib.dylib libe_sqlite3.dylib libcoreclr.dylib" ;;
    esac
}

publish() {
    local rid="$1" dir="$2"
    rm -rf "$dir"
    # Release, self-contained, precompiled for the platform (the project precompiles every build;
    # PublishReadyToRun says so again for the publish).
    # ContinuousIntegrationBuild: the paths in the players' stack traces are the repository's
    # (/_/src/…), not the folder of whoever built the archive.
    if ! dotnet publish "$project" -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:ContinuousIntegrationBuild=true \
        --artifacts-path "$out/.build/$rid" -o "$dir" -v quiet -nologo >"$out/.build/$rid.log" 2>&1; then
        tail -n 30 "$out/.build/$rid.log"; echo "package: the $rid build failed (log $out/.build/$rid.log)" >&2; return 1
    fi
    local exe=ringout; [ "$rid" = win-x64 ] && exe=ringout.exe
    for f in $exe $(natives "$rid") ringout.dll Ringout.Game.dll content/fonts content/shaders content/video content/Data; do
        [ -e "$dir/$f" ] || { echo "package: the $rid build has no $f" >&2; return 1; }
    done
}

# ---------------------------------------------------------------- the platforms' layouts

linux_layout() {
    local stage="$1" build="$2" top="ringout-$version"
    mkdir -p "$stage/$top"
    cp -a "$build/." "$stage/$top/"
    cp "$icons/ringout-256.png" "$stage/$top/ringout.png"
    for n in 16 32 48 64 128 256 512; do
        install -D -m 0644 "$icons/ringout-$n.png" "$stage/$top/icons/hicolor/${n}x${n}/apps/ringout.png"
    done
    # StartupWMClass: the window library names the window's class after its title, and the
    # desktop matches a running window to its menu entry by that class.
    cat >"$stage/$top/ringout.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Ringout
GenericName=Arena brawler
Comment=Push them all into the water
Exec=ringout
Icon=ringout
Terminal=false
Categories=Game;ActionGame;
Keywords=brawler;arena;sumo;
StartupWMClass=Ringout $version
EOF
    cat >"$stage/$top/install.sh" <<'EOF'
#!/bin/sh
# Adds Ringout to the desktop's application menu, for you alone: the menu entry and the icon go
# into ~/.local/share; the game itself stays in this folder. Run it again after moving the folder.
set -e
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications"
for size in "$here"/icons/hicolor/*; do
    n="$(basename "$size")"
    mkdir -p "$data/icons/hicolor/$n/apps"
    cp "$size/apps/ringout.png" "$data/icons/hicolor/$n/apps/ringout.png"
done
sed "s|^Exec=.*|Exec=\"$here/ringout\"|" "$here/ringout.desktop" >"$data/applications/ringout.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Ringout is in your application menu (it starts $here/ringout)."
EOF
    chmod 0755 "$stage/$top/install.sh" "$stage/$top/ringout"
    cat >"$stage/$top/INSTALL.txt" <<EOF
Ringout $version for Linux (x86-64)

Nothing to install first: the runtime comes with the game. It needs a desktop with OpenGL 3.3
(any current graphics driver, or Mesa's software renderer).

Play:        ./ringout                 (in this folder; ./ringout --help lists the settings)
Menu entry:  ./install.sh              (adds Ringout and its icon to your application menu)

Your progress, settings, the log and screenshots are kept in ~/.local/share/ringout
(\$XDG_DATA_HOME/ringout when that is set), not in this folder, so a new version unpacked
elsewhere plays on where you left off.

Uninstall:   rm -rf this folder, then remove the menu entry and icons if you added them:
             rm ~/.local/share/applications/ringout.desktop ~/.local/share/icons/hicolor/*/apps/ringout.png
             and, to forget your progress too: rm -rf ~/.local/share/ringout
EOF
    tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$3" "$top"
}

windows_layout() {
    local stage="$1" build="$2" top="ringout-$version"
    mkdir -p "$stage/$top"
    cp -a "$build/." "$stage/$top/"
    cat >"$stage/$top/README.txt" <<EOF
Ringout $version for Windows (x64)

Nothing to install first: the runtime comes with the game. Start ringout.exe in this folder
(make a shortcut to it for the Start menu or the desktop).

Your progress, settings, the log and screenshots are kept in %APPDATA%\\Ringout, not in this
folder. Uninstall: delete this folder (and %APPDATA%\\Ringout to forget your progress too).
EOF
    sed -i 's/$/\r/' "$stage/$top/README.txt"
    (cd "$stage" && zip -q -r -9 -X "$3" "$top")
}

mac_layout() {
    local stage="$1" build="$2" app="$1/Ringout.app"
    mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
    cp -a "$build/." "$app/Contents/MacOS/"
    cp "$icons/ringout.icns" "$app/Contents/Resources/ringout.icns"
    chmod 0755 "$app/Contents/MacOS/ringout"
    cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
    <key>CFBundleName</key><string>Ringout</string>
    <key>CFBundleDisplayName</key><string>Ringout</string>
    <key>CFBundleIdentifier</key><string>$identifier</string>
    <key>CFBundleVersion</key><string>$version</string>
    <key>CFBundleShortVersionString</key><string>$version</string>
    <key>CFBundleExecutable</key><string>ringout</string>
    <key>CFBundleIconFile</key><string>ringout</string>
    <key>CFBundlePackageType</key><string>APPL</string>
    <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
    <key>LSApplicationCategoryType</key><string>public.app-category.action-games</string>
    <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
    tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$3" Ringout.app
}

# ---------------------------------------------------------------- each platform

status=0
mkdir -p "$out/.build"
for rid in "${rids[@]}"; do
    build="$out/.build/$rid/publish"
    stage="$out/.build/$rid/stage"
    echo "package: $rid: building"
    publish "$rid" "$build" || { status=1; continue; }
    rm -rf "$stage"; mkdir -p "$stage"
    case "$rid" in
        linux-x64) archive="$out/ringout-$version-$rid.tar.gz"; rm -f "$archive"; linux_layout "$stage" "$build" "$archive" ;;
        win-x64) archive="$out/ringout-$version-$rid.zip"; rm -f "$archive"; windows_layout "$stage" "$build" "$archive" ;;
        osx-*) archive="$out/ringout-$version-$rid.tar.gz"; rm -f "$archive"; mac_layout "$stage" "$build" "$archive" ;;
    esac
    bytes=$(stat -c %s "$archive")
    mb=$(awk -v b="$bytes" 'BEGIN { printf "%.1f", b / 1048576 }')
    unpacked=$(du -sm "$build" | cut -f1)
    # What takes the room, unpacked: the runtime, ASP.NET Core (the embedded server), the game and
    # its packages, the native libraries, the content.
    room=$(cd "$build" && awk '
        { size = $1; f = $2
          if (f ~ /^content\//) k = "content"
          else if (f ~ /^(Microsoft\.AspNetCore\.|Microsoft\.Extensions\.|Microsoft\.Net\.Http\.Headers|Microsoft\.JSInterop)/) k = "aspnetcore"
          else if (f ~ /^(ringout|Ringout\.|Jitter2|Raylib-cs|AngleSharp|Npgsql|Microsoft\.Data\.Sqlite|SQLitePCLRaw)/) k = "game+packages"
          else if (f ~ /^(lib)?(raylib|e_sqlite3)\./) k = "native"
          else k = "runtime"
          s[k] += size }
        END { for (k in s) printf "%s %.0f MB, ", k, s[k] / 1048576 }' < <(find . -type f -printf '%s %P\n'))
    echo "package: $rid: $(basename "$archive") $mb MB ($unpacked MB unpacked: ${room%, })"
    if [ "$bytes" -gt $((limit_mb * 1048576)) ]; then
        echo "package: $rid: the archive is larger than $limit_mb MB" >&2; status=1
    fi
done
exit "$status"
