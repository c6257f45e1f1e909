#!/usr/bin/env bash
# Checks that an instantaneous click (press and release sent together, between two reads of the
# window) reaches the game: a fresh player goes through the first start by keys alone, then Play
# is clicked with `xdotool click` N times, each from the main menu it returns to after the match
# (the idle fighter is soon pushed into the water; MAIN MENU on the game-over screen is clicked the
# same way). Prints one line per try and a summary; exits 1 when a click was lost.
#   tools/instant-clicks.sh [tries=10] [WIDTHxHEIGHT=1280x720]
# Needs Xvfb and xdotool; uses display :${RINGOUT_CHECK_DISPLAY:-99} and a throw-away data folder.
set -euo pipefail
tries=${1:-10}
size=${2:-1280x720}
w=${size%x*}; h=${size#*x}
display=":${RINGOUT_CHECK_DISPLAY:-99}"
root=$(cd "$(dirname "$0")/.." && pwd)
home=$(mktemp -d)
game="$root/src/Ringout.Desktop/bin/Release/net10.0/ringout"
[ -x "$game" ] || dotnet build -c Release "$root/src/Ringout.Desktop" >/dev/null
export DISPLAY=$display
started_xvfb=
if ! xdotool getmouselocation >/dev/null 2>&1; then
  Xvfb "$display" -screen 0 "${w}x${h}x24" >/dev/null 2>&1 & started_xvfb=$!
  sleep 1
fi
RINGOUT_HOME=$home RINGOUT_WINDOW_SIZE=$size "$game" >"$home/stdout.log" 2>&1 & pid=$!
cleanup() { kill "$pid" 2>/dev/null || true; [ -n "$started_xvfb" ] && kill "$started_xvfb" 2>/dev/null || true; }
trap cleanup EXIT
log="$home/ringout.log"
count() { grep -c "$1" "$log" 2>/dev/null || true; }
wait_for() { # pattern, count to exceed, seconds
  local t=0
  while [ "$(count "$1")" -le "$2" ]; do sleep 0.2; t=$((t + 1)); [ $t -ge $(( $3 * 5 )) ] && return 1; done
}
# Reference 1920x1080 canvases blend width and height: the scale the game uses.
scale=$(python3 -c "import math;print(2**((math.log2($w/1920)+math.log2($h/1080))/2))")
at() { python3 -c "print(round($1), round($2))"; }
# Play: bottom centre, 110 + 85 reference units up; MAIN MENU: the button 135 units above the
# bottom of the game-over panel, which is 960 units tall and centred on the right.
read -r px py < <(at "$w/2" "$h - (110+85)*$scale")
read -r mx my < <(at "$w - (60+440)*$scale" "$h/2 + (480-135)*$scale")
sleep 8
wid=$(xdotool search --name '^Ringout' | head -1)
click() { xdotool mousemove --window "$wid" "$1" "$2" click 1; }
key() { xdotool key "$1"; sleep 0.3; }
# The first start by keys alone: both consent boxes, Confirm, a name, its tick.
key space; key Down; key space; key Tab; key Tab; key Tab
key Return
wait_for "registered with the game server" 0 20
sleep 1
xdotool type --delay 60 "Clicker$$"; sleep 0.2; key Return; key Right; key Return
wait_for "name is changed" 0 20
sleep 2
# The first start's offer to practise first: back says later.
key Escape
sleep 1
ok=0
for i in $(seq 1 "$tries"); do
  before=$(count "Init Battle Complete")
  ended=$(count "Update Player Score Complete")
  click "$px" "$py"
  if wait_for "Init Battle Complete" "$before" 10; then ok=$((ok + 1)); echo "try $i: the match started"; else echo "try $i: LOST"; fi
  # The match ends (its result is sent), then the game-over screen's MAIN MENU leads back.
  wait_for "Update Player Score Complete" "$ended" 90 || true
  sleep 3
  click "$mx" "$my"
  sleep 4
done
echo "$ok of $tries instantaneous clicks on Play started a match ($size)"
[ "$ok" -eq "$tries" ]
