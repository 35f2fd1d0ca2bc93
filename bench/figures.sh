#!/usr/bin/env bash
# Prints every performance figure of the game as a ratio against its reference, all in one sitting:
# start-up against a bare raylib program and a hello-world (with and without ReadyToRun), a simulated
# bot frame against the Jitter2 step inside it, the headless command (normal build and release) against
# the quick measure, the window frame against the bare program, edge smoothing on against off, allocation
# per frame, and the level builds. Builds what it needs first (the release into artifacts/, the references into
# artifacts/bench/). Needs a display for the window figures, or xvfb-run. Usage: bench/figures.sh [RUNS]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${1:-5}"
out="$root/artifacts/bench"
mkdir -p "$out"

dotnet build "$root/src/Desktop" -c Release -nologo -v quiet >/dev/null
dotnet build "$root/bench/Bare" -c Release -nologo -v quiet >/dev/null
dotnet build "$root/bench/Hello" -c Release -nologo -v quiet >/dev/null
dotnet build "$root/bench/Bench" -c Release -nologo -v quiet >/dev/null
QUELLOR_ARTIFACTS="$root/artifacts" "$root/tools/publish.sh" linux-x64 >/dev/null
# The hello-world is published as the release is: self-contained, in one composite ReadyToRun image.
dotnet publish "$root/bench/Hello" -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true --artifacts-path "$out/.build" -o "$out/hello-release" -nologo -v quiet >/dev/null

figures=("$root/bench/Bench/bin/Release/net10.0/Bench" figures --runs "$runs"
    --game "$root/src/Desktop/bin/Release/net10.0/Quellor"
    --release "$root/artifacts/Quellor-linux-x64/Quellor"
    --bare "$root/bench/Bare/bin/Release/net10.0/BareWindow"
    --hello "$root/bench/Hello/bin/Release/net10.0/Hello"
    --hello-release "$out/hello-release/Hello")
if [ -n "${DISPLAY:-}" ] || ! command -v xvfb-run >/dev/null; then
    "${figures[@]}"
else
    xvfb-run -a -s "-screen 0 1400x1400x24" "${figures[@]}"
fi
