#!/usr/bin/env bash
# Makes the studio's logo movie, src/Game/content/shell/movie/VeltoLogoAnimated.mp4: the Sim draws its frames in
# a window (a virtual screen when there is no display) and ffmpeg encodes them. On a fresh Debian machine it first
# installs what it needs (ffmpeg, and xvfb when there is no display).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/src/Game/content/shell/movie/VeltoLogoAnimated.mp4"
frames="$(mktemp -d)"
trap 'rm -rf "$frames"' EXIT

need() { command -v "$1" >/dev/null 2>&1; }
install() {
    local sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    $sudo apt-get update -qq
    $sudo apt-get install -y -qq "$@"
}
need ffmpeg || install ffmpeg
if [ -z "${DISPLAY:-}" ] && ! need xvfb-run; then install xvfb xauth; fi

dotnet build "$root/tools/Sim/Sim.csproj" -c Release -nologo -v quiet
sim=(dotnet "$root/tools/Sim/bin/Release/net10.0/Dustline.Sim.dll" --logo-frames "$frames" --size 1280x720)
if [ -n "${DISPLAY:-}" ]; then "${sim[@]}"; else xvfb-run -a -s "-screen 0 1280x720x24" "${sim[@]}"; fi

mkdir -p "$(dirname "$out")"
# H.264 in yuv420p plays everywhere; -movflags +faststart lets playback start before the whole file is read.
ffmpeg -v error -y -framerate 30 -i "$frames/frame-%04d.png" -c:v libx264 -preset slow -crf 20 \
    -pix_fmt yuv420p -movflags +faststart "$out"
echo "$out"
