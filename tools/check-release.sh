#!/usr/bin/env bash
# Builds the linux-x64 release and starts it as a player would: unpacked into a folder outside the
# source tree, with no SDK on its way. The bot plays three attempts headless, then the window draws
# one frame (under xvfb-run when there is no display). Fails when the archive lacks a part or the
# release does not start. Usage: tools/check-release.sh
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

started=$SECONDS
QUELLOR_ARTIFACTS="$root/artifacts" "$root/tools/publish.sh" linux-x64
built=$((SECONDS - started))
tar -xzf "$root/artifacts/Quellor-linux-x64.tar.gz" -C "$work"
release="$work/Quellor-linux-x64"
for part in Quellor Quellor.r2r.dll libraylib.so README.txt quellor.desktop quellor.png install-desktop-entry.sh \
    licenses/Raylib-cs.txt licenses/Jitter2.txt licenses/dotnet-runtime.txt; do
    [ -s "$release/$part" ] || { echo "check-release: the archive has no $part" >&2; exit 1; }
done

cd "$work"
# The release must not reach for an SDK: nothing of dotnet on the path, no runtime location given.
clean_env=(env -u DOTNET_ROOT -u DOTNET_HOST_PATH PATH=/usr/bin:/bin HOME="$work")
"${clean_env[@]}" "$release/Quellor" --headless --autoplay --attempts 3 --data-dir "$work/headless" --report "$work/report.json" >/dev/null 2>"$work/headless.err" \
    || { echo "check-release: the headless run failed:" >&2; cat "$work/headless.err" >&2; exit 1; }
grep -q '"attempts": 3' "$work/report.json" || { echo "check-release: the headless report is not of 3 attempts" >&2; exit 1; }

window=("$release/Quellor" --frames 1 --data-dir "$work/window" --screenshot "$work/frame.png")
if [ -n "${DISPLAY:-}" ]; then
    "${clean_env[@]}" "${window[@]}" 2>"$work/window.err" || { cat "$work/window.err" >&2; echo "check-release: the window did not start" >&2; exit 1; }
else
    "${clean_env[@]}" xvfb-run -a "${window[@]}" 2>"$work/window.err" || { cat "$work/window.err" >&2; echo "check-release: the window did not start" >&2; exit 1; }
fi
[ -s "$work/frame.png" ] || { echo "check-release: the window wrote no frame" >&2; exit 1; }
echo "check-release: the linux-x64 release starts (built in ${built} s, checked in $((SECONDS - started - built)) s)"
