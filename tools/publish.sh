#!/usr/bin/env bash
# Builds the player releases: self-contained (the .NET runtime inside) and ReadyToRun (the code compiled
# ahead: the game, its libraries and the part of .NET it loads in one composite image, Quellor.r2r.dll,
# as src/Desktop/Desktop.csproj sets it up), one folder and one archive per system in artifacts/. Each
# holds the executable, its native libraries, a README for players and the licence texts of everything
# it carries; the Linux one also a .desktop entry, the icon and a script that adds the entry to the
# user's menu.
# Usage: tools/publish.sh [RID ...]   (default: linux-x64 win-x64 osx-arm64 osx-x64)
# QUELLOR_ARTIFACTS=DIR puts the output elsewhere. The icon is drawn by the game itself, so the first
# system built on this machine's own kind (linux-x64 here) runs its release once with --write-icon.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${QUELLOR_ARTIFACTS:-$root/artifacts}"
packages="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
release="$root/tools/release"
if [ $# -gt 0 ]; then rids=("$@"); else rids=(linux-x64 win-x64 osx-arm64 osx-x64); fi
mkdir -p "$out"

native_lib() {
    case "$1" in
        linux-*) echo libraylib.so ;;
        win-*) echo raylib.dll ;;
        osx-*) echo libraylib.dylib ;;
        *) echo "tools/publish.sh: no release is made for '$1' (linux-x64, win-x64, osx-arm64 or osx-x64)" >&2; return 1 ;;
    esac
}

# Writes licenses/<package>.txt for one NuGet package folder: its name, version, address and copyright,
# then its licence text: the file the package ships, or the standard text of the licence it names.
package_licence() {
    local dir="$1" dest="$2"
    local nuspec id version project copyright license_type license
    nuspec="$(ls "$dir"/*.nuspec | head -n 1)"
    id="$(sed -n 's|.*<id>\(.*\)</id>.*|\1|p' "$nuspec" | head -n 1)"
    version="$(sed -n 's|.*<version>\(.*\)</version>.*|\1|p' "$nuspec" | head -n 1)"
    project="$(sed -n 's|.*<projectUrl>\(.*\)</projectUrl>.*|\1|p' "$nuspec" | head -n 1)"
    copyright="$(sed -n 's|.*<copyright>\(.*\)</copyright>.*|\1|p' "$nuspec" | head -n 1)"
    [ -n "$copyright" ] || copyright="$(sed -n 's|.*<authors>\(.*\)</authors>.*|the authors: \1|p' "$nuspec" | head -n 1)"
    license_type="$(sed -n 's|.*<license type="\([a-z]*\)">.*|\1|p' "$nuspec" | head -n 1)"
    license="$(sed -n 's|.*<license type="[a-z]*">\(.*\)</license>.*|\1|p' "$nuspec" | head -n 1)"
    {
        echo "$id $version"
        [ -z "$project" ] || echo "$project"
        [ -z "$copyright" ] || echo "Copyright: $copyright"
        if [ "$license_type" = expression ]; then echo "Licence: $license"; fi
        echo
        if [ "$license_type" = file ] && [ -f "$dir/$license" ]; then
            cat "$dir/$license"
        elif [ -f "$release/licenses/$license.txt" ]; then
            cat "$release/licenses/$license.txt"
        else
            for f in "$dir"/LICENSE*; do [ -f "$f" ] && cat "$f"; done
        fi
    } > "$dest/$id.txt"
    [ -s "$dest/$id.txt" ] || { echo "tools/publish.sh: no licence text for $id" >&2; return 1; }
    for notices in "$dir"/THIRD-PARTY-NOTICES*; do
        [ -f "$notices" ] && cp "$notices" "$dest/$id.THIRD-PARTY-NOTICES.txt"
    done
    return 0
}

icon=""
for rid in "${rids[@]}"; do
    lib="$(native_lib "$rid")"
    stage="$out/Quellor-$rid"
    rm -rf "$stage" "$out/Quellor-$rid.tar.gz" "$out/Quellor-$rid.zip"
    started=$SECONDS
    # The build's own folders go under artifacts/ too, so a release never touches the tree's bin/ and obj/.
    dotnet publish "$root/src/Desktop" -c Release -r "$rid" --self-contained \
        -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
        --artifacts-path "$out/.build" -o "$stage" -nologo -v quiet
    if [ ! -f "$stage/$lib" ]; then
        echo "tools/publish.sh: skipping $rid: the raylib package carries no $lib for it" >&2
        rm -rf "$stage"
        continue
    fi
    find "$stage" -maxdepth 1 \( -name '*.xml' -o -name '*.pdb' -o -name '*.dbg' \) -delete

    mkdir -p "$stage/licenses"
    while read -r path; do
        package_licence "$packages/$path" "$stage/licenses"
    done < <(sed -n 's|.*"path": "\([^"]*\)".*|\1|p' "$stage/Quellor.deps.json")
    runtime_pack="$(sed -n 's|.*"runtimepack\.\([^"/]*\)/\([^"]*\)".*|\1/\2|p' "$stage/Quellor.deps.json" | head -n 1 | tr '[:upper:]' '[:lower:]')"
    if [ -n "$runtime_pack" ] && [ -d "$packages/$runtime_pack" ]; then
        cp "$packages/$runtime_pack/LICENSE.TXT" "$stage/licenses/dotnet-runtime.txt"
        cp "$packages/$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-runtime.THIRD-PARTY-NOTICES.txt"
    else
        echo "tools/publish.sh: the .NET runtime pack of $rid was not found under $packages" >&2
        exit 1
    fi

    case "$rid" in
        linux-*)
            start='Run `./Quellor` in this folder (or double-click it). `./install-desktop-entry.sh` adds the game
to your application menu, with its icon, pointing at this folder.'
            needs='A 64-bit Linux with an X11 session, or Wayland with XWayland, OpenGL 3.3 (Mesa is fine) and
the usual desktop libraries: libGL, libX11, libXrandr, libXi, libXcursor, libXinerama (on Debian or
Ubuntu: libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1) on a distribution that .NET 10
supports. A
font: DejaVu Sans is used where it is installed (fonts-dejavu-core), raylib'"'"'s own font otherwise.
Sound through ALSA or PulseAudio/PipeWire; without a sound device the game runs silent.'
            data='~/.local/share/quellor ($XDG_DATA_HOME/quellor).' ;;
        win-*)
            start='Unpack the folder anywhere and run `Quellor.exe`.'
            needs='64-bit Windows 10 or 11 with a graphics driver for OpenGL 3.3. Nothing to install.'
            data='%APPDATA%\Quellor.' ;;
        osx-*)
            start='Unpack the folder and run `./Quellor` from Terminal in it. The release is not signed by a
developer account: the first time, clear the download mark and sign it for this Mac with
`xattr -dr com.apple.quarantine . && codesign --force --sign - Quellor`.'
            needs="A macOS version that .NET 10 supports on $([ "$rid" = osx-arm64 ] && echo 'Apple silicon' || echo 'an Intel Mac'). Nothing to install."
            data='~/Library/Application Support/Quellor.' ;;
    esac
    text="$(cat "$release/README.txt")"
    text="${text//@START@/"$start"}"
    text="${text//@NEEDS@/"$needs"}"
    text="${text//@DATA@/"$data"}"
    printf '%s\n' "$text" > "$stage/README.txt"

    if [ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
        "$stage/Quellor" --write-icon "$stage/quellor.png"
        icon="$stage/quellor.png"
    fi
    case "$rid" in
        linux-*)
            [ -f "$stage/quellor.png" ] || { [ -n "$icon" ] && cp "$icon" "$stage/quellor.png"; } || {
                echo "tools/publish.sh: the icon is drawn by the linux-x64 release; build that one first on a Linux x64 machine" >&2; exit 1; }
            sed -e 's|@EXEC@|Quellor|' -e 's|@ICON@|quellor|' "$release/quellor.desktop" > "$stage/quellor.desktop"
            cp "$release/install-desktop-entry.sh" "$stage/"
            chmod +x "$stage/install-desktop-entry.sh" "$stage/Quellor"
            tar -czf "$out/Quellor-$rid.tar.gz" -C "$out" "Quellor-$rid"
            archive="$out/Quellor-$rid.tar.gz" ;;
        osx-*)
            chmod +x "$stage/Quellor"
            tar -czf "$out/Quellor-$rid.tar.gz" -C "$out" "Quellor-$rid"
            archive="$out/Quellor-$rid.tar.gz" ;;
        win-*)
            (cd "$out" && zip -qr "Quellor-$rid.zip" "Quellor-$rid")
            archive="$out/Quellor-$rid.zip" ;;
    esac
    echo "$archive ($(du -h "$archive" | cut -f1), $((SECONDS - started)) s)"
done
