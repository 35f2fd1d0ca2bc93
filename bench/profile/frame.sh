#!/usr/bin/env bash
# Where a warmed simulated bot frame spends its time: samples the quick measure's bot play with perf
# (the runtime writes its map of compiled code for perf to name the game's methods) and prints the call
# tree under Scene.RunFrame. Needs linux-perf. Usage: bench/profile/frame.sh [DEPTH] [MIN_PERCENT] [ROOT] [SKIP]
# SKIP is the share of the run left out at its start (default 0.3). The warm-up takes most of the run, so the
# default shows warm-up frames as well; 0.8 keeps only the measured frames at its end.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$root/artifacts/profile"
mkdir -p "$out"
dotnet build "$root/bench/Bench" -c Release -nologo -v quiet >/dev/null
# Without write-xor-execute the compiled code is not double-mapped, so perf can match it to the map.
DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0 perf record -F 3999 -g -o "$out/frame.perf" \
    "$root/bench/Bench/bin/Release/net10.0/Bench" measure --play-only 2>/dev/null | grep "bot play" || true
perf script -i "$out/frame.perf" -F tid,time,ip,sym 2>/dev/null > "$out/frame.txt"
python3 "$(dirname "$0")/perf-tree.py" "$out/frame.txt" "${3:-Scene.RunFrame}" "${1:-2}" "${2:-0.8}" "${4:-0.3}"
