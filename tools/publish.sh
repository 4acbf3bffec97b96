#!/usr/bin/env bash
# Builds the game for players: one self-contained executable (no .NET needed on their machine), the raylib
# native library beside it, and the shipped settings.json, in artifacts/publish/RID/.
#
#   tools/publish.sh linux-x64 | win-x64 | osx-arm64 [OUTPUT-FOLDER]
set -euo pipefail

usage() {
    echo "usage: tools/publish.sh linux-x64|win-x64|osx-arm64 [OUTPUT-FOLDER]" >&2
    exit 2
}

[ $# -eq 1 ] || [ $# -eq 2 ] || usage
rid="$1"
# The RID becomes part of a path and of the build's arguments: only the known ones are taken.
case "$rid" in
    linux-x64) exe=Stillroom; native=libraylib.so ;;
    win-x64) exe=Stillroom.exe; native=raylib.dll ;;
    osx-arm64) exe=Stillroom; native=libraylib.dylib ;;
    *) echo "unknown runtime '$rid'" >&2; usage ;;
esac

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${2:-$root/artifacts/publish/$rid}"
rm -rf -- "$out"
mkdir -p -- "$out"

dotnet publish "$root/src/Stillroom/Stillroom.csproj" \
    --configuration Release \
    --runtime "$rid" \
    --self-contained true \
    --output "$out" \
    -p:PublishSingleFile=true \
    -p:IncludeNativeLibrariesForSelfExtract=false \
    -p:DebugType=none \
    -p:GenerateDocumentationFile=false \
    --nologo

# What a player needs must be there; anything missing is a broken release.
missing=0
for file in "$exe" "$native" settings.json; do
    if [ ! -f "$out/$file" ]; then
        echo "publish: $out/$file is missing" >&2
        missing=1
    fi
done
[ "$missing" -eq 0 ] || exit 1
[ "$rid" = win-x64 ] || chmod +x "$out/$exe"

echo "Published $rid to $out:"
ls -l "$out"
