#!/usr/bin/env bash
# Dustline against a peer racer on the same machine, side by side: every run of one game is followed by
# the matching run of the other, round after round, so a change of the machine's load falls on both.
# Prints a markdown table of medians over the rounds, with the GL renderer, the cores and the load.
#
#   tools/bench-peer.sh [--rounds N] [--frames N] [--levels 1,6] [--sizes 1280x720,1920x1080]
#                       [--peer-tracks lighthouse,sandtrack] [--rows window,headless,memory,start] [--keep DIR]
#
# The peer is the Debian package supertuxkart (/usr/games/supertuxkart); without it only Dustline's
# column is filled. Runs under a virtual screen of its own (xvfb-run) at each size asked for.
#
# Rows: each row is a function row_NAME that runs its jobs through `pair` (one Dustline command and
# one peer command per round) and prints one table line through `line`. Add a row by writing
# row_NAME and naming it in --rows.
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
rounds=3
frames=1500
levels=""
sizes="1280x720,1920x1080"
peer_tracks="lighthouse,sandtrack"
rows="window,headless,memory,start"
keep=""
while [ $# -gt 0 ]; do
    case "$1" in
        --rounds) rounds="$2"; shift 2 ;;
        --frames) frames="$2"; shift 2 ;;
        --levels) levels="$2"; shift 2 ;;
        --sizes) sizes="$2"; shift 2 ;;
        --peer-tracks) peer_tracks="$2"; shift 2 ;;
        --rows) rows="$2"; shift 2 ;;
        --keep) keep="$2"; shift 2 ;;
        -h|--help) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "bench-peer.sh: unknown option $1 (see --help)" >&2; exit 2 ;;
    esac
done

work="${keep:-$(mktemp -d)}"
mkdir -p "$work"
[ -n "$keep" ] || trap 'rm -rf "$work"' EXIT

peer=/usr/games/supertuxkart
have_peer=0
[ -x "$peer" ] && have_peer=1
peer_home="$work/peer-home"
mkdir -p "$peer_home"
peer_flags=(--disable-glow --disable-bloom --disable-light-shaft --disable-dof --disable-particles
    --disable-animated-characters --disable-motion-blur --disable-mlaa --disable-texture-compression
    --disable-ssao --disable-ibl --disable-hd-textures --disable-dynamic-lights --disable-polling
    --disable-addon-karts --disable-addon-tracks --anisotropic=0 --shadows=0)

echo "building Dustline.Sim (Release)..." >&2
dotnet build "$here/tools/Sim" -c Release -nologo -v quiet >/dev/null
sim="$here/tools/Sim/bin/Release/net10.0/Dustline.Sim"

# One race level per track: the first circuit of each scene in the catalog (else its first level), unless --levels says.
if [ -z "$levels" ]; then
    levels="$(python3 - "$here/src/Game/content/data/levels.json" <<'EOF'
import json, sys
data = json.load(open(sys.argv[1]))
entries = data if isinstance(data, list) else data.get("levels", [])
first, circuit = {}, {}
for number, level in enumerate(entries, 1):
    scene = level.get("sceneName")
    if not scene: continue
    first.setdefault(scene, number)
    if level.get("raceType") == "Circuit": circuit.setdefault(scene, number)
print(",".join(str(circuit.get(scene, n)) for scene, n in first.items()))
EOF
)"
fi

screen() { echo "-screen 0 ${1}x24"; }

# ---- one run of each game; each prints its figures as JSON on stdout ----

# Dustline in the window: a race of 8 (the player on the route autopilot), frame figures after the warm-up.
ours_window() { # LEVEL SIZE OUT
    local size="$2"
    xvfb-run -a -s "$(screen "$size")" "$sim" --race --level "$1" --opponents 7 --window --autopilot \
        --frames "$frames" --size "$size" >"$3.raw" 2>"$3.err" || true
    python3 - "$3.raw" >"$3" <<'EOF'
import json, sys
text = open(sys.argv[1]).read()
r = json.loads(text[text.index("{"):])
print(json.dumps({"median": r["MedianFrameMs"], "p99": r["P99FrameMs"], "max": r["MaxFrameMs"],
                  "renderer": r["GlRenderer"], "errors": len(r["Errors"])}))
EOF
}

# The peer in the window at its lowest settings: mean frame from the fps of its profile summary.
peer_window() { # TRACK SIZE OUT
    HOME="$peer_home" xvfb-run -a -s "$(screen "$2")" "$peer" "${peer_flags[@]}" --screensize="$2" \
        --race-now --numkarts=8 --track="$1" --profile-time=20 >"$3.raw" 2>&1 || true
    python3 - "$3.raw" >"$3" <<'EOF'
import json, re, sys
text = open(sys.argv[1], errors="replace").read()
m = re.search(r"Average FPS:\s*([0-9.]+)", text)
print(json.dumps({"median": 1000.0 / float(m.group(1)) if m else None}))
EOF
}

# Dustline headless: 8 racers, 3 laps; simulated time over the frames' own time.
ours_headless() { # LEVEL OUT
    /usr/bin/time -f "%M" -o "$2.rss" "$sim" --race --level "$1" --opponents 7 --laps 3 >"$2.raw" 2>"$2.err" || true
    python3 - "$2.raw" "$2.rss" >"$2" <<'EOF'
import json, sys
text = open(sys.argv[1]).read()
r = json.loads(text[text.index("{"):])
rss = int(open(sys.argv[2]).read().split()[-1]) / 1024.0
print(json.dumps({"times": r["TimesRealTime"], "rss": rss}))
EOF
}

# The peer headless: the slowest kart's race time over the run's own time.
peer_headless() { # TRACK OUT
    HOME="$peer_home" /usr/bin/time -f "%M" -o "$2.rss" "$peer" --no-graphics --race-now --profile-laps=3 \
        --numkarts=8 --difficulty=2 --track="$1" >"$2.raw" 2>&1 || true
    python3 - "$2.raw" "$2.rss" >"$2" <<'EOF'
import json, re, sys
text = open(sys.argv[1], errors="replace").read()
wall = re.search(r"Number of frames:\s*\d+\s+time\s+([0-9.]+)", text)
slowest = re.search(r"profile: min\s+[0-9.]+\s+max\s+([0-9.]+)", text)
rss = int(open(sys.argv[2]).read().split()[-1]) / 1024.0
times = float(slowest.group(1)) / float(wall.group(1)) if wall and slowest else None
print(json.dumps({"times": times, "rss": rss}))
EOF
}

# The peer windowed, for its resident memory.
peer_window_rss() { # TRACK SIZE OUT
    HOME="$peer_home" /usr/bin/time -f "%M" -o "$3.rss" xvfb-run -a -s "$(screen "$2")" "$peer" "${peer_flags[@]}" \
        --screensize="$2" --race-now --numkarts=8 --track="$1" --profile-time=10 >/dev/null 2>&1 || true
}

# The start is measured on the build a player runs: compiled ahead of time (ReadyToRun), tiered compilation on.
sim_r2r="$work/sim-r2r/Dustline.Sim"
publish_r2r() {
    [ -x "$sim_r2r" ] && return 0
    echo "publishing Dustline.Sim ReadyToRun..." >&2
    dotnet publish "$here/tools/Sim" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
        -o "$work/sim-r2r" -nologo -v quiet >/dev/null
}

# Dustline's start: a race of 8 headless, three frames. "start" is the process's own start to the end of its
# first physics step; "process" is the whole process's wall time less its race frames (start plus shut-down),
# the figure the peer's side has too.
ours_start() { # LEVEL OUT
    local t0 t1
    t0=$(date +%s.%N)
    DOTNET_TieredCompilation=1 "$sim_r2r" --race --level "$1" --opponents 7 --frames 3 >"$2.raw" 2>"$2.err" || true
    t1=$(date +%s.%N)
    python3 - "$2.raw" "$t0" "$t1" >"$2" <<'EOF'
import json, sys
text = open(sys.argv[1]).read()
r = json.loads(text[text.index("{"):text.rindex("}") + 1])
wall = float(sys.argv[3]) - float(sys.argv[2])
print(json.dumps({"start": r["StartSeconds"], "load": r["LoadSeconds"], "process": wall - r["WallSeconds"]}))
EOF
}

# The peer's start: a race of 8 without graphics for a few frames; its wall time less the frames it profiled.
peer_start() { # TRACK OUT
    local t0 t1
    t0=$(date +%s.%N)
    HOME="$peer_home" "$peer" --no-graphics --race-now --numkarts=8 --track="$1" --profile-time=0.05 >"$2.raw" 2>&1 || true
    t1=$(date +%s.%N)
    python3 - "$2.raw" "$t0" "$t1" >"$2" <<'EOF'
import json, re, sys
text = open(sys.argv[1], errors="replace").read()
m = re.search(r"Number of frames:\s*\d+\s+time\s+([0-9.]+)", text)
wall = float(sys.argv[3]) - float(sys.argv[2])
print(json.dumps({"process": wall - float(m.group(1)) if m else None}))
EOF
}

# ---- pairing and medians ----

# pair NAME "OURS COMMAND" "PEER COMMAND": runs both ROUNDS times, one after the other, into $work/NAME.{ours,peer}.R
pair() {
    local name="$1" ours="$2" theirs="$3"
    for r in $(seq "$rounds"); do
        eval "$ours \"$work/$name.ours.$r\""
        if [ "$have_peer" = 1 ] && [ -n "$theirs" ]; then eval "$theirs \"$work/$name.peer.$r\""; fi
    done
}

# median NAME.SIDE FIELD: the median over the rounds (and over every file matching NAME.SIDE.*)
median() {
    python3 - "$work" "$1" "$2" <<'EOF'
import glob, json, os, statistics, sys
work, name, field = sys.argv[1:4]
values = []
for path in glob.glob(os.path.join(work, name + ".[0-9]*")):
    if path.endswith((".raw", ".err", ".rss")): continue
    try:
        v = json.load(open(path)).get(field)
    except Exception:
        v = None
    if v is not None: values.append(v)
print(f"{statistics.median(values):.2f}" if values else "")
EOF
}

ratio() { python3 -c "import sys; a, b = sys.argv[1:3]; print(f'{float(a)/float(b):.2f}' if a and b else '—')" "$1" "$2"; }
line() { echo "| $1 | $2 | $3 | $4 |"; }

# ---- rows ----

row_window() {
    IFS=, read -ra lv <<<"$levels"
    IFS=, read -ra tr <<<"$peer_tracks"
    IFS=, read -ra sz <<<"$sizes"
    local first=""
    for size in "${sz[@]}"; do
        for i in "${!lv[@]}"; do
            local track="${tr[$((i % ${#tr[@]}))]}"
            pair "win-$size-${lv[$i]}" "ours_window ${lv[$i]} $size" "peer_window $track $size"
        done
        # Every level's runs count together, as the peer's tracks do.
        local ours_med ours_p99 ours_max theirs
        ours_med=$(median "win-$size-*.ours" median)
        ours_p99=$(median "win-$size-*.ours" p99)
        ours_max=$(median "win-$size-*.ours" max)
        theirs=$(median "win-$size-*.peer" median)
        local own=""
        [ -n "$first" ] && own=", $(ratio "$ours_med" "$first")× our ${sz[0]}"
        [ -z "$first" ] && first="$ours_med"
        line "race frame in the window, 8 racers, $size (levels $levels; peer: ${peer_tracks}, lowest settings, fps of its profile)" \
            "$ours_med ms median, p99 $ours_p99 ms, longest after 1 s $ours_max ms$own" "${theirs:+$theirs ms}" "$(ratio "$ours_med" "$theirs")"
    done
}

row_headless() {
    IFS=, read -ra lv <<<"$levels"
    IFS=, read -ra tr <<<"$peer_tracks"
    for i in "${!lv[@]}"; do
        pair "head-${lv[$i]}" "ours_headless ${lv[$i]}" "peer_headless ${tr[$((i % ${#tr[@]}))]}"
    done
    local ours theirs
    ours=$(median "head-*.ours" times)
    theirs=$(median "head-*.peer" times)
    line "headless race, 8 racers, 3 laps, × real time" "${ours}×" "${theirs:+${theirs}×}" "$(ratio "$ours" "$theirs")"
}

# Dustline's memory on the build a player runs (ReadyToRun, tiered compilation on): a headless race of 8, 3 laps.
ours_memory() { # LEVEL OUT
    DOTNET_TieredCompilation=1 /usr/bin/time -f "%M" -o "$2.rss" "$sim_r2r" --race --level "$1" --opponents 7 --laps 3 \
        >"$2.raw" 2>"$2.err" || true
    python3 - "$2.rss" >"$2" <<'EOF'
import json, sys
print(json.dumps({"rss": int(open(sys.argv[1]).read().split()[-1]) / 1024.0}))
EOF
}

row_memory() {
    publish_r2r
    IFS=, read -ra lv <<<"$levels"
    IFS=, read -ra tr <<<"$peer_tracks"
    local size="${sizes%%,*}"
    # The peer's headless figures from the headless row when it ran; else its runs pair with ours here.
    local peer_cmd=""
    [ -n "$(ls "$work"/head-*.peer.* 2>/dev/null)" ] || peer_cmd="peer_headless"
    for i in "${!lv[@]}"; do
        pair "mem-${lv[$i]}" "ours_memory ${lv[$i]}" "${peer_cmd:+$peer_cmd ${tr[$((i % ${#tr[@]}))]}}"
    done
    for r in $(seq "$rounds"); do
        DOTNET_TieredCompilation=1 /usr/bin/time -f "%M" -o "$work/memwin.ours.$r.rss" xvfb-run -a -s "$(screen "$size")" \
            "$sim_r2r" --race --level "${lv[0]}" --opponents 7 --window --autopilot --frames 600 --size "$size" >/dev/null 2>&1 || true
        [ "$have_peer" = 1 ] && peer_window_rss "${tr[0]}" "$size" "$work/memwin.peer.$r"
    done
    local mw pw
    # xvfb-run's figure is the largest process under it: the game.
    mw=$(python3 -c "import glob,statistics; v=[int(open(p).read().split()[-1])/1024 for p in glob.glob('$work/memwin.ours.*.rss')]; print(f'{statistics.median(v):.0f}' if v else '')")
    pw=$(python3 -c "import glob,statistics; v=[int(open(p).read().split()[-1])/1024 for p in glob.glob('$work/memwin.peer.*.rss')]; print(f'{statistics.median(v):.0f}' if v else '')")
    local mh ph
    mh=$(median "mem-*.ours" rss)
    ph=$(median "head-*.peer" rss); [ -n "$ph" ] || ph=$(median "mem-*.peer" rss)
    line "max resident memory, headless race / windowed race (MB; ours ReadyToRun)" "${mh%.*} / $mw" "${ph:+${ph%.*} / $pw}" \
        "$(ratio "$mh" "$ph") / $(ratio "$mw" "$pw")"
}

row_start() {
    publish_r2r
    IFS=, read -ra lv <<<"$levels"
    IFS=, read -ra tr <<<"$peer_tracks"
    # One untimed run of each first, so neither pays for a cold disk cache in the figures.
    ours_start "${lv[0]}" "$work/start-cold.ours"
    [ "$have_peer" = 1 ] && peer_start "${tr[0]}" "$work/start-cold.peer"
    for i in "${!lv[@]}"; do
        pair "start-${lv[$i]}" "ours_start ${lv[$i]}" "peer_start ${tr[$((i % ${#tr[@]}))]}"
    done
    local start load ours theirs
    start=$(median "start-*.ours" start); load=$(median "start-*.ours" load)
    ours=$(median "start-*.ours" process); theirs=$(median "start-*.peer" process)
    line "process start to first race physics step, 8 racers, headless, ReadyToRun (whole process less its race frames: start and shut-down)" \
        "${start} s (scene load ${load} s; process ${ours} s)" "${theirs:+process $theirs s}" "$(ratio "$ours" "$theirs")"
}

# ---- the table ----

renderer="$(glxinfo_line=$(xvfb-run -a sh -c 'command -v glxinfo >/dev/null && glxinfo -B 2>/dev/null | grep -m1 "OpenGL renderer"' || true); echo "${glxinfo_line#*: }")"
echo
echo "machine: $(nproc) cores, load average at start $(cut -d' ' -f1-3 /proc/loadavg); peer: $([ "$have_peer" = 1 ] && "$peer" --version 2>/dev/null | sed 's/\x1b\[[0-9;]*m//g' | grep -m1 -io 'supertuxkart, [0-9.]*' || echo 'not installed')"
[ "$have_peer" = 1 ] || echo "(the peer is not installed: apt-get install supertuxkart fills its column)"
table=()
IFS=, read -ra wanted <<<"$rows"
for r in "${wanted[@]}"; do
    if ! declare -F "row_$r" >/dev/null; then echo "bench-peer.sh: no row '$r'" >&2; exit 2; fi
    table+=("$("row_$r")")
done
first_json="$(ls "$work"/win-*.ours.1 2>/dev/null | head -1 || true)"
[ -n "$first_json" ] && renderer="$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['renderer'])" "$first_json")"
echo "GL renderer: ${renderer:-unknown}; $rounds rounds, interleaved; load average at the end $(cut -d' ' -f1-3 /proc/loadavg)"
echo
echo "| | Dustline | peer | Dustline / peer |"
echo "|---|---|---|---|"
printf '%s\n' "${table[@]}"
