#!/usr/bin/env bash
# Makes the game's archive for Linux x64: dist/dashway-VERSION-linux-x64.tar.gz, holding the native executable and
# its libraries, the content, the licences (the game's, the font's and every library's), a launcher entry, the icons,
# and install.sh / uninstall.sh for a user's ~/.local. With --win, also dist/dashway-VERSION-win-x64.zip, run under
# the JIT (there is no native compiler for Windows here), when the SDK can fetch what that needs.
#
#   bash tools/package.sh [--out DIR] [--win]
#
# The executable is compiled ahead of time for any x86-64 processor of the last fifteen years (x86-64-v2), not for
# this machine's own as the Release build is, so the archive runs on other machines.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out="$root/dist"
win=false
while [ $# -gt 0 ]; do
    case "$1" in
        --out) [ $# -ge 2 ] || { echo "package.sh: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
        --win) win=true; shift ;;
        *) echo "package.sh: unknown option '$1' (expected --out DIR or --win)" >&2; exit 2 ;;
    esac
done
mkdir -p "$out"
out=$(cd "$out" && pwd)

project=src/Runner/Runner.csproj
version=$(dotnet msbuild "$project" -nologo -nodeReuse:false -getProperty:Version -p:Configuration=Release)
case "$version" in
    ''|*[!0-9A-Za-z.+-]*) echo "package.sh: the project's version '$version' is not a plain version" >&2; exit 1 ;;
esac
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
packages=${packages%/}

work=$(mktemp -d "${TMPDIR:-/tmp}/dashway-package.XXXXXX")
trap 'rm -rf -- "$work"' EXIT

# The newest version of a package in the local package folder, for the licence files it ships.
newest() {
    local dir="$packages/$1"
    [ -d "$dir" ] || { echo "package.sh: the package $1 is not in $packages (restore the solution first)" >&2; exit 1; }
    ls -1 "$dir" | sort -V | tail -n 1
}

# Everything that goes beside the executable, the same on every system.
stage_common() {
    local stage=$1
    cp -R content "$stage/content"
    cp LICENSE "$stage/LICENSE"
    mkdir -p "$stage/licenses"
    cp tools/licenses/*.txt "$stage/licenses/"
    cp content/fonts/Lato-LICENSE.txt "$stage/licenses/Lato-font.txt"
    local jitter
    jitter=$(grep -o 'Include="Jitter2" Version="[^"]*"' src/Engine/Engine.csproj | sed 's/.*Version="\(.*\)"/\1/')
    cp "$packages/jitter2/$jitter/LICENSE" "$stage/licenses/Jitter2.txt"
    cp "$packages/jitter2/$jitter/THIRD-PARTY-NOTICES.txt" "$stage/licenses/Jitter2-THIRD-PARTY-NOTICES.txt"
}

# The .NET runtime's licence and notices, from the runtime pack the executable was built with.
stage_runtime() {
    local stage=$1 pack=$2 v
    v=$(newest "$pack")
    cp "$packages/$pack/$v/LICENSE.TXT" "$stage/licenses/dotnet-runtime.txt"
    cp "$packages/$pack/$v/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
}

echo "package.sh: Dashway $version for linux-x64"
name="dashway-$version-linux-x64"
stage="$work/$name"
mkdir -p "$stage"
# Its own folder for the native compiler's files, so the Release build's (compiled for this processor) stay as they are.
dotnet publish "$project" -c Release -r linux-x64 --self-contained -nologo -v:q --disable-build-servers \
    -p:IlcInstructionSet=x86-64-v2 -p:NativeIntermediateOutputPath="$work/ilc/" -o "$work/publish"
cp "$work/publish/Dashway" "$stage/"
cp "$work/publish/"*.so "$stage/"
stage_common "$stage"
stage_runtime "$stage" microsoft.netcore.app.runtime.nativeaot.linux-x64
cp tools/install/dashway.desktop tools/install/install.sh tools/install/uninstall.sh "$stage/"
for png in content/icons/dashway-*.png; do
    size=${png##*-}
    size=${size%.png}
    mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
    cp "$png" "$stage/icons/hicolor/${size}x${size}/apps/dashway.png"
done
# Readable by everyone, as the package cache's own modes vary.
find "$stage" -type d -exec chmod 755 {} +
find "$stage" -type f -exec chmod 644 {} +
chmod 755 "$stage/Dashway" "$stage/"*.so "$stage/install.sh" "$stage/uninstall.sh"
tar -C "$work" -czf "$out/$name.tar.gz" --owner=0 --group=0 "$name"
echo "package.sh: $out/$name.tar.gz"

if [ "$win" = true ]; then
    name="dashway-$version-win-x64"
    stage="$work/$name"
    mkdir -p "$stage"
    # The JIT's build: no ahead-of-time compiler for Windows on this machine.
    if ! dotnet publish "$project" -c Release -r win-x64 --self-contained -nologo -v:q --disable-build-servers \
        -p:PublishAot=false -p:NativeIntermediateOutputPath="$work/ilc-win/" -o "$stage" >"$work/win.log" 2>&1; then
        echo "package.sh: the win-x64 archive cannot be made here (the SDK could not restore or build it); see below." >&2
        tail -n 5 "$work/win.log" >&2
        exit 1
    fi
    rm -f "$stage"/*.pdb
    stage_common "$stage"
    stage_runtime "$stage" microsoft.netcore.app.runtime.win-x64
    (cd "$work" && zip -qr "$out/$name.zip" "$name")
    echo "package.sh: $out/$name.zip"
fi
