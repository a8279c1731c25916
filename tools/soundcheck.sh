#!/usr/bin/env bash
# Plays the game in a window under Xvfb through a private PulseAudio null sink, records what it plays and
# measures the recording with sox: the whole take, then one line per second (peak and RMS, dBFS).
#   tools/soundcheck.sh OUT.wav [game options...]
#   e.g. tools/soundcheck.sh l6.wav --level 6 --autoplay careful --read 20 --seconds 75 --size 270x480 --trace l6.jsonl
# Needs pulseaudio, pulseaudio-utils (parec, pactl), sox and xvfb-run. Recording time = game time + the lead
# before the game's first sound; the --trace file gives the game times of coins, the finish and each screen.
set -euo pipefail
[ $# -ge 1 ] || { sed -n '2,8p' "$0"; exit 2; }
out=$1; shift
root="$(cd "$(dirname "$0")/.." && pwd)"
dotnet build "$root/src/Hauler.Desktop" -v q -nologo >/dev/null

run="$(mktemp -d)"
chmod 700 "$run"
export XDG_RUNTIME_DIR="$run"
pa='' rec=''
cleanup() {
  [ -n "$rec" ] && kill "$rec" 2>/dev/null || true
  [ -n "$pa" ] && kill "$pa" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$run"
}
trap cleanup EXIT

HOME="$run" pulseaudio --daemonize=no -n --exit-idle-time=-1 --realtime=no --high-priority=no \
  --load="module-null-sink sink_name=s" --load="module-native-protocol-unix auth-anonymous=1" >"$run/pulse.log" 2>&1 &
pa=$!
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl info >/dev/null 2>&1 || { echo "the private sound server did not start:"; cat "$run/pulse.log"; exit 1; }

parec -d s.monitor --format=s16le --rate=44100 --channels=2 --file-format=wav "$out" &
rec=$!
sleep 0.3
game=0
xvfb-run -a dotnet run --no-build --project "$root/src/Hauler.Desktop" -- "$@" || game=$?
sleep 0.5
kill "$rec"; wait "$rec" 2>/dev/null || true
rec=''
[ "$game" -eq 0 ] || echo "the game exited with $game"

echo "== $out: the whole take"
sox "$out" -n stats 2>&1 | grep -E 'Pk lev dB|RMS lev dB|RMS Pk dB|Pk count|Length s'
echo "== per second: start  peak dBFS  RMS dBFS"
length=$(soxi -D "$out")
for s in $(seq 0 "${length%.*}"); do
  line=$(sox "$out" -n trim "$s" 1 stats 2>&1 | awk '/Pk lev dB/{p=$4} /RMS lev dB/{r=$4} END{print p, r}')
  printf '%5d  %s\n' "$s" "$line"
done
