#!/usr/bin/env bash
# Takes the README's screenshots again: the bot plays fixed levels from fresh folders, every frame
# lasts 1/60 s of game time (--fixed-step) and the game writes PNGs at fixed seconds, so every run
# shows the same moments. The world's edges are smoothed (--smooth-edges on) even under a software
# renderer, which leaves them stepped by default to keep its frames short. Needs a display or xvfb-run. Usage: tools/screenshots.sh [OUT_DIR] (default docs).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/Desktop" -c Release -v quiet -nologo >/dev/null
game="$root/src/Desktop/bin/Release/net10.0/Quellor.dll"

# A folder whose player has agreed to the consent step and stands at level $2 (0 is "LEVEL 1").
folder() {
    mkdir -p "$work/$1"
    cat > "$work/$1/settings.json" <<JSON
{ "format": "quellor-settings", "version": 1,
  "int": { "CurrentLevel": $(($2 + 1)), "LM_CurrentLevel": $2, "Key_ConsentUserResponse": 1, "SessionCount": 1 },
  "float": {}, "string": {} }
JSON
}

play() {
    local name="$1"; shift
    if [ -n "${DISPLAY:-}" ]; then
        dotnet "$game" --data-dir "$work/$name" --autoplay --fixed-step --smooth-edges on --screenshot-dir "$work/shots-$name" "$@" >"$work/$name.out" 2>&1
    else
        xvfb-run -a -s "-screen 0 1400x1400x24" dotnet "$game" --data-dir "$work/$name" --autoplay --fixed-step --smooth-edges on \
            --screenshot-dir "$work/shots-$name" "$@" >"$work/$name.out" 2>&1
    fi || { echo "the $name run failed:"; cat "$work/$name.out"; exit 1; }
}

folder first 0
folder fire 10
folder over 51
folder wide 0
# Level 1: the title, the first aim, the primes of the first throw and the success banner.
play first --frames 360 --screenshot-at 1,2,3,5.5 &
# Level 11: the second throw runs through a pickable and lights fire mode at about 2.8 s.
play fire --frames 190 --screenshot-at 3 &
# Level 52 without adverts (so no continue is offered): the last throw fails at about 16 s.
play over --no-ads --frames 1090 --screenshot-at 18 &
play wide --width 1280 --height 720 --frames 70 --screenshot-at 1 &
wait

mkdir -p "$out"
cp "$work/shots-first/shot-1.png" "$out/title.png"
cp "$work/shots-first/shot-2.png" "$out/aiming.png"
cp "$work/shots-first/shot-3.png" "$out/primes.png"
cp "$work/shots-first/shot-5.5.png" "$out/level-clear.png"
cp "$work/shots-fire/shot-3.png" "$out/fire.png"
cp "$work/shots-over/shot-18.png" "$out/game-over.png"
cp "$work/shots-wide/shot-1.png" "$out/landscape.png"
echo "screenshots written to $out"
