#!/usr/bin/env bash
# Idle CPU on the home screen: plays a returning player's fresh save, waits until the home screen has
# settled, then reports the CPU time the game's process used over SECONDS (in cores: 1.0 is one core
# kept busy). Without a display it runs under Xvfb. With BARE, a published tools/BareWindow, the bare
# window then draws the same pictures at 60 frames a second in the same display for as long: the floor.
#   tools/idle-cpu.sh [PROGRAM] [SECONDS] [BARE]     PROGRAM: a published HarvestPark (default: the Debug build)
set -uo pipefail
cd "$(dirname "$0")/.."
program=${1:-}
seconds=${2:-10}
bare=${3:-}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "${program:-}" "$seconds" "$bare"; fi
if [ -z "$program" ]; then program="dotnet src/Desktop/bin/Debug/net10.0/HarvestPark.dll"; fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
printf '{"_weChatOpenId": {"type": "string", "value": "o-idle"}, "_guide_1": {"type": "int", "value": 1}, "_guide_3": {"type": "int", "value": 1}}' > "$work/save.json"
$program --data-dir "$work/data" --import-save "$work/save.json" > /dev/null || exit 1
printf 'waitfor gmButtonBuy\nwait 3\nlog ready\nwait %s\nquit\n' "$((seconds + 5))" > "$work/idle.txt"
$program --data-dir "$work/data" --editor --script "$work/idle.txt" > "$work/out.txt" 2> "$work/err.txt" &
game=$!
until grep -q "script: ready" "$work/out.txt" 2>/dev/null; do
  kill -0 "$game" 2>/dev/null || { cat "$work/err.txt" >&2; exit 1; }
  sleep 0.2
done
ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
hz=$(getconf CLK_TCK)
# CPU of process $1 over $seconds, in cores.
cores() {
  local t0 t1 s0 s1
  t0=$(ticks "$1"); s0=$(date +%s.%N)
  sleep "$seconds"
  t1=$(ticks "$1"); s1=$(date +%s.%N)
  awk -v t="$((t1 - t0))" -v hz="$hz" -v s0="$s0" -v s1="$s1" 'BEGIN { printf "%.2f cores over %.1f s", t / hz / (s1 - s0), s1 - s0 }'
}
game_cores=$(cores "$game")
wait "$game"
echo "idle on the home screen: $game_cores"
if [ -n "$bare" ]; then
  assets="$(dirname "$(command -v "${program%% *}" || echo "$program")")/assets"
  [ -d "$assets" ] || assets=assets
  "$bare" --fps 60 --frames $(( (seconds + 6) * 60 )) --assets "$assets" > "$work/bare.txt" 2>&1 &
  floor=$!
  sleep 3
  bare_cores=$(cores "$floor")
  wait "$floor"
  echo "bare window at 60 frames a second: $bare_cores"
fi
