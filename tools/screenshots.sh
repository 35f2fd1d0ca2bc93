#!/usr/bin/env bash
# Takes the README's screenshots again: the bot plays fixed levels from fresh folders, every frame
# lasts 1/60 s of game time (--fixed-step) and the game writes PNGs at fixed seconds, so every run
# shows the same moments. The world's edges are smoothed, as by default under any renderer. Needs a
# display or xvfb-run. Usage: tools/screenshots.sh [OUT_DIR] (default docs).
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
        dotnet "$game" --data-dir "$work/$name" --autoplay --fixed-step --screenshot-dir "$work/shots-$name" "$@" >"$work/$name.out" 2>&1
    else
        xvfb-run -a -s "-screen 0 1400x1400x24" dotnet "$game" --data-dir "$work/$name" --autoplay --fixed-step \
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

# The kits' pictures: the tower of level 47, and the 2D kit with a drag held (xdotool presses the mouse in a
# private X server) so the read-out and the green preview show. Skipped without Xvfb and xdotool.
if command -v Xvfb >/dev/null && command -v xdotool >/dev/null; then
    n=$((90 + RANDOM % 400))
    Xvfb ":$n" -screen 0 1400x1400x24 >/dev/null 2>&1 &
    xvfb=$!
    trap 'kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
    sleep 1
    DISPLAY=":$n" dotnet "$game" --data-dir "$work/tower" --kit tower --frames 90 --screenshot "$out/kit-tower.png" >"$work/tower.out" 2>&1 \
        || { echo "the tower run failed:"; cat "$work/tower.out"; exit 1; }
    DISPLAY=":$n" dotnet "$game" --data-dir "$work/kit2d" --kit slingshot2d --frames 360 --screenshot "$out/kit-slingshot2d.png" >"$work/kit2d.out" 2>&1 &
    game2d=$!
    for _ in $(seq 50); do
        win="$(DISPLAY=":$n" xdotool search --name Quellor 2>/dev/null | head -1)" && [ -n "$win" ] && break
        sleep 0.2
    done
    sleep 1.5
    # Pull back 180 px to the left and 225 px down from the middle of the room: a drag of 0.60, 0.75.
    DISPLAY=":$n" xdotool mousemove --window "$win" 360 700 mousedown 1
    for i in $(seq 1 15); do
        DISPLAY=":$n" xdotool mousemove --window "$win" $((360 - 12 * i)) $((700 + 15 * i))
        sleep 0.03
    done
    wait "$game2d" || { echo "the 2D kit run failed:"; cat "$work/kit2d.out"; exit 1; }
    DISPLAY=":$n" xdotool mouseup 1 2>/dev/null || true

    # The creative look panel: opened with its button, four colours typed (one refused, to show the message row).
    DISPLAY=":$n" dotnet "$game" --data-dir "$work/creative" --creative --frames 900 --screenshot "$out/creative.png" >"$work/creative.out" 2>&1 &
    gamec=$!
    sleep 1
    for _ in $(seq 50); do
        win="$(DISPLAY=":$n" xdotool search --name Quellor 2>/dev/null | head -1)" && [ -n "$win" ] && break
        sleep 0.2
    done
    sleep 2
    # Presses are held for a few frames: a click within one frame may be missed.
    press() { DISPLAY=":$n" xdotool mousemove --window "$win" "$1" "$2" mousedown 1; sleep 0.1; DISPLAY=":$n" xdotool mouseup 1; }
    DISPLAY=":$n" xdotool windowfocus "$win" 2>/dev/null || true
    press 360 46
    sleep 0.5
    for field in "250 1017 #3a3f7a" "600 909 ff8800" "600 801 #fff" "600 855 zz"; do
        set -- $field
        press "$1" "$2"
        sleep 0.2
        DISPLAY=":$n" xdotool type --delay 60 "$3"
        DISPLAY=":$n" xdotool keydown Return; sleep 0.1; DISPLAY=":$n" xdotool keyup Return
        sleep 0.3
    done
    wait "$gamec" || { echo "the creative run failed:"; cat "$work/creative.out"; exit 1; }
    kill "$xvfb" 2>/dev/null || true
    echo "kit and creative pictures written to $out"
fi
