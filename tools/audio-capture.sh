#!/usr/bin/env bash
# Records the game's sound as a player would hear it: a private PulseAudio server with a null sink, the game
# (tools/Sim racing a level on the autopilot in a window under a virtual screen) playing into it, the sink's
# monitor recorded with parec. Then it reports breaks in the output (with --tone: a steady test tone stands in for
# the game's sound, and any gap or jump in it is a fault of the way to the device), the levels of the recording,
# the player's engine against the pack as the mixer set them, and draws the spectrogram.
#
#   tools/audio-capture.sh [--out DIR] [--seconds S] [--tone HZ] [--level N] [--opponents K] [--sim PATH/Dustline.Sim.dll]
#   tools/audio-capture.sh --reference [--out DIR] [--seconds S] [--tone HZ]
#
# --no-install skips instead of installing what is missing.
# --reference plays the tone with paplay instead of the game, through the same server and recorder: a clean
# reference says any break in the game's run is the game's.
# Installs what it needs on Debian/Ubuntu (pulseaudio, pulseaudio-utils, sox, xvfb) when it can; when it cannot,
# it prints "audio capture: skipped (...)" and exits 0. The last line is the summary; DIR keeps capture.wav,
# check.json, run.json and spectrogram.png.
set -euo pipefail
cd "$(dirname "$0")/.."

out="" seconds=20 tone="" level=1 opponents="" sim="" reference=0 install=1
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --tone) tone="$2"; shift 2 ;;
    --level) level="$2"; shift 2 ;;
    --opponents) opponents="$2"; shift 2 ;;
    --sim) sim="$2"; shift 2 ;;
    --reference) reference=1; shift ;;
    --no-install) install=0; shift ;;
    -h|--help) sed -n '2,16p' "$0"; exit 0 ;;
    *) echo "audio capture: unknown option $1" >&2; exit 2 ;;
  esac
done
[ "$reference" = 1 ] && [ -z "$tone" ] && tone=440
[ -n "$out" ] || out="$(mktemp -d)"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

skip() { echo "audio capture: skipped ($1)"; exit 0; }

need=()
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
command -v sox >/dev/null 2>&1 || need+=(sox)
if [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then need+=(xvfb xauth); fi
if [ ${#need[@]} -gt 0 ]; then
  [ "$install" = 1 ] || skip "needs ${need[*]}"
  sudo_cmd=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo_cmd="sudo -n"; else skip "needs ${need[*]} and cannot install them"; fi
  fi
  command -v apt-get >/dev/null 2>&1 || skip "needs ${need[*]} and there is no apt-get"
  { $sudo_cmd apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${need[@]}"; } \
    >"$out/apt.log" 2>&1 || skip "could not install ${need[*]} (see $out/apt.log)"
fi
command -v dotnet >/dev/null 2>&1 || skip "no dotnet"

if [ "$reference" = 1 ]; then :
elif [ -z "$sim" ]; then
  sim="tools/Sim/bin/Release/net10.0/Dustline.Sim.dll"
  [ -f "$sim" ] || dotnet build tools/Sim -c Release -v quiet -nologo >"$out/build.log" 2>&1 || { echo "audio capture: the Sim tool did not build (see $out/build.log)"; exit 1; }
fi
[ "$reference" = 1 ] || [ -f "$sim" ] || { echo "audio capture: no Sim tool at $sim"; exit 1; }
[ -n "$sim" ] || sim="tools/Sim/bin/Release/net10.0/Dustline.Sim.dll"

# A private sound server: its own runtime folder and socket, a null sink at the mixer's rate as its default.
runtime="$(mktemp -d)"
export PULSE_RUNTIME_PATH="$runtime" PULSE_STATE_PATH="$runtime" PULSE_SERVER="unix:$runtime/native"
pa_pid="" rec_pid=""
cleanup() {
  [ -n "$rec_pid" ] && kill "$rec_pid" 2>/dev/null || true
  [ -n "$pa_pid" ] && kill "$pa_pid" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$runtime"
}
trap cleanup EXIT
pulseaudio -n --daemonize=no --exit-idle-time=-1 --system=false --disallow-exit \
  -L "module-native-protocol-unix socket=$runtime/native auth-anonymous=1" \
  -L "module-null-sink sink_name=capture rate=44100 channels=2" \
  -L "module-always-sink" >"$out/pulseaudio.log" 2>&1 &
pa_pid=$!
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl info >/dev/null 2>&1 || skip "the sound server did not start (see $out/pulseaudio.log)"
pactl set-default-sink capture >/dev/null 2>&1 || true

parec -d capture.monitor --file-format=wav --rate=44100 --channels=2 --format=s16le "$out/capture.wav" &
rec_pid=$!

set +e
if [ "$reference" = 1 ]; then
  # The same tone at the same level (a quarter of full scale), played by the server's own client.
  sox -n -r 44100 -c 2 -b 16 "$out/reference.wav" synth "$seconds" sine "$tone" vol 0.25 2>"$out/run.err"
  paplay -d capture "$out/reference.wav" 2>>"$out/run.err"
  sim_exit=$?
  echo '{}' >"$out/run.json"
else
  # The race: frames at the Sim's default step; the window is unthrottled, so the device alone keeps time.
  frames=$(( seconds * 60 ))
  args=("$sim" --race --level "$level" --autopilot --window --frames "$frames" --audio-levels)
  [ -n "$tone" ] && args+=(--test-tone "$tone")
  [ -n "$opponents" ] && args+=(--opponents "$opponents")
  run() { if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x720x24" "$@"; fi; }
  run timeout $(( seconds * 4 + 120 )) dotnet "${args[@]}" >"$out/run.json" 2>"$out/run.err"
  sim_exit=$?
fi
set -e
sleep 0.3
kill "$rec_pid" 2>/dev/null || true
wait "$rec_pid" 2>/dev/null || true
rec_pid=""

check=(--audio-check --file "$out/capture.wav")
[ -n "$tone" ] && check+=(--tone "$tone")
dotnet "$sim" "${check[@]}" >"$out/check.json" || { echo "audio capture: the recording could not be read (see $out/check.json)"; exit 1; }
title="Dustline level $level${tone:+, test tone $tone Hz}"
sox "$out/capture.wav" -n remix 1,2 spectrogram -x 1600 -y 513 -z 90 -t "$title" -o "$out/spectrogram.png" 2>>"$out/run.err" || true

field() { grep -m1 "\"$1\"" "$2" | sed 's/.*: *//; s/,$//; s/"//g'; }
printf 'audio capture: %s s checked, peak %s, rms %s, dc %s' "$(field SecondsChecked "$out/check.json")" \
  "$(field Peak "$out/check.json")" "$(field Rms "$out/check.json")" "$(field DcOffset "$out/check.json")"
if [ -n "$tone" ]; then
  printf ', discontinuities %s (gaps %s, jumps %s)' "$(field Discontinuities "$out/check.json")" \
    "$(field Gaps "$out/check.json")" "$(field Jumps "$out/check.json")"
fi
printf ', sim exit %s, files in %s\n' "$sim_exit" "$out"
