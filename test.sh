#!/usr/bin/env bash
# Sets up what the tests need on a fresh Debian/Ubuntu machine, then runs every test under a virtual screen.
set -euo pipefail
cd "$(dirname "$0")"
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
# The X test extension's client library: the input tests and the play-test fake key presses and clicks with it.
dpkg -s libxtst6 >/dev/null 2>&1 || need+=(libxtst6)
# A private sound server with a null sink and its recorder: the sound test listens to the game's output.
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
command -v sox >/dev/null 2>&1 || need+=(sox)
if [ ${#need[@]} -gt 0 ]; then
  sudo_cmd=""; [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  $sudo_cmd apt-get install -y -qq --no-install-recommends "${need[@]}"
fi
command -v dotnet >/dev/null 2>&1 || { echo "the .NET 10 SDK is needed: https://dotnet.microsoft.com/download"; exit 1; }
dotnet build Dustline.slnx -c Release -v quiet -nologo
# Each test project gets a virtual screen of its own: with no window manager the keyboard goes to whichever
# window lies under the pointer, so one project's windows must not cover the other's input tests.
pids=()
for project in tests/Engine.Tests tests/Game.Tests; do
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet test "$project" -c Release --no-build -nologo "$@" &
  pids+=($!)
  # xvfb-run picks a free display by its lock file; give the first server time to take its own.
  sleep 3
done
rc=0
for pid in "${pids[@]}"; do wait "$pid" || rc=1; done
exit $rc
