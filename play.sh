#!/usr/bin/env bash
# Sets up what the game needs on a fresh Debian/Ubuntu machine, builds it and plays it.
# The game is published compiled ahead of time (ReadyToRun) into artifacts/play, so it starts without
# waiting for the JIT; the packs that needs come from NuGet on the first run.
# Without a display it runs under a virtual screen (nothing to see, but it runs).
set -euo pipefail
cd "$(dirname "$0")"
need=()
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then need+=(xvfb xauth); fi
if [ ${#need[@]} -gt 0 ]; then
  sudo_cmd=""; [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  $sudo_cmd apt-get install -y -qq --no-install-recommends "${need[@]}"
fi
command -v dotnet >/dev/null 2>&1 || { echo "the .NET 10 SDK is needed: https://dotnet.microsoft.com/download"; exit 1; }
case "$(uname -m)" in
  x86_64|amd64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) echo "play.sh: no ahead-of-time build for $(uname -m); use: dotnet run --project src/App -c Release" >&2; exit 1 ;;
esac
out=artifacts/play
dotnet publish src/App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out" -v quiet -nologo
if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  exec "$out/Dustline" "$@"
else
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$out/Dustline" "$@"
fi
