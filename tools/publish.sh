#!/usr/bin/env bash
# Builds the game for players: one self-contained program (no .NET needed on their machine) with the raylib native
# library and the shipped settings.json, packaged as each system expects, then archived with a checksum.
#
#   tools/publish.sh [--try-wine] linux-x64 | win-x64 | osx-arm64 [OUTPUT-FOLDER]
#
# OUTPUT-FOLDER (default artifacts/publish/RID) receives the package:
#   linux-x64  Stillroom, libraylib.so, settings.json, stillroom.desktop, stillroom-SIZE.png
#   win-x64    Stillroom.exe (windowed, with its icon and version resource), raylib.dll, settings.json
#   osx-arm64  Stillroom.app (Info.plist; MacOS/ the program and libraylib.dylib; Resources/ the icon and settings.json)
# Beside that folder go Stillroom-VERSION-RID.tar.gz (Linux, macOS) or .zip (Windows), and SHA256SUMS, which lists
# every archive of this version there.
#
# --try-wine (win-x64, with wine installed): also plays a non-single-file build under Wine, headless and then in a
# window on a virtual screen, and prints what it saw (Wine cannot start the single-file program).
set -euo pipefail

usage() {
    echo "usage: tools/publish.sh [--try-wine] linux-x64|win-x64|osx-arm64 [OUTPUT-FOLDER]" >&2
    exit 2
}

try_wine=0
if [ "${1:-}" = --try-wine ]; then
    try_wine=1
    shift
fi
[ $# -eq 1 ] || [ $# -eq 2 ] || usage
rid="$1"
# The RID becomes part of a path and of the build's arguments: only the known ones are taken.
case "$rid" in
    linux-x64) exe=Stillroom; native=libraylib.so; archive_type=tar.gz ;;
    win-x64) exe=Stillroom.exe; native=raylib.dll; archive_type=zip ;;
    osx-arm64) exe=Stillroom; native=libraylib.dylib; archive_type=tar.gz ;;
    *) echo "unknown runtime '$rid'" >&2; usage ;;
esac
if [ "$try_wine" -eq 1 ] && [ "$rid" != win-x64 ]; then
    echo "--try-wine is for win-x64 only" >&2
    usage
fi

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${2:-$root/artifacts/publish/$rid}"
case "$out" in /*) ;; *) out="$PWD/$out" ;; esac
out="${out%/}"
releases="$(dirname -- "$out")"
project="$root/src/Stillroom/Stillroom.csproj"

# The one version, from the launcher's project file.
version="$(dotnet msbuild "$project" -getProperty:Version -nologo)"
case "$version" in
    *[!0-9A-Za-z.+-]* | "") echo "publish: the project file's version '$version' cannot name a file" >&2; exit 1 ;;
esac
name="Stillroom-$version-$rid"

scratch="$(mktemp -d)"
trap 'rm -rf -- "$scratch"' EXIT

# The icon's files, painted by the game's own code.
icons="$scratch/icons"
dotnet run --project "$root/tools/icons" --configuration Release -- "$icons" >/dev/null

rm -rf -- "$out"
mkdir -p -- "$out"

case "$rid" in
    osx-arm64)
        bundle="$out/Stillroom.app/Contents"
        program="$bundle/MacOS"
        ;;
    *) program="$out" ;;
esac
mkdir -p -- "$program"

# $1: output folder; the rest: more build properties.
publish() {
    local to="$1"
    shift
    dotnet publish "$project" \
        --configuration Release \
        --runtime "$rid" \
        --self-contained true \
        --output "$to" \
        -p:IncludeNativeLibrariesForSelfExtract=false \
        -p:DebugType=none \
        -p:GenerateDocumentationFile=false \
        -p:StillroomIconFolder="$icons" \
        --nologo "$@"
}
publish "$program" -p:PublishSingleFile=true

# What a player needs must be there; anything missing is a broken release.
missing=0
for file in "$exe" "$native" settings.json; do
    if [ ! -f "$program/$file" ]; then
        echo "publish: $program/$file is missing" >&2
        missing=1
    fi
done
[ "$missing" -eq 0 ] || exit 1
[ "$rid" = win-x64 ] || chmod +x "$program/$exe"

case "$rid" in
    linux-x64)
        cp -- "$icons"/stillroom-*.png "$out/"
        cat >"$out/stillroom.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Stillroom
GenericName=Horror Game
Comment=A short first-person horror game about a survey at night
Exec=Stillroom
Icon=stillroom
Terminal=false
Categories=Game;AdventureGame;
Keywords=horror;survey;terminal;
StartupWMClass=Stillroom
EOF
        if command -v desktop-file-validate >/dev/null; then
            desktop-file-validate "$out/stillroom.desktop"
        fi
        ;;
    osx-arm64)
        mkdir -p -- "$bundle/Resources"
        mv -- "$program/settings.json" "$bundle/Resources/settings.json"
        cp -- "$icons/stillroom.icns" "$bundle/Resources/stillroom.icns"
        cat >"$bundle/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
    <key>CFBundleDevelopmentRegion</key>
    <string>en</string>
    <key>CFBundleDisplayName</key>
    <string>Stillroom</string>
    <key>CFBundleExecutable</key>
    <string>Stillroom</string>
    <key>CFBundleIconFile</key>
    <string>stillroom.icns</string>
    <key>CFBundleIdentifier</key>
    <string>org.stillroom.Stillroom</string>
    <key>CFBundleInfoDictionaryVersion</key>
    <string>6.0</string>
    <key>CFBundleName</key>
    <string>Stillroom</string>
    <key>CFBundlePackageType</key>
    <string>APPL</string>
    <key>CFBundleShortVersionString</key>
    <string>$version</string>
    <key>CFBundleVersion</key>
    <string>$version</string>
    <key>LSApplicationCategoryType</key>
    <string>public.app-category.games</string>
    <key>LSMinimumSystemVersion</key>
    <string>11.0</string>
    <key>NSHighResolutionCapable</key>
    <true/>
    <key>NSHumanReadableCopyright</key>
    <string>Copyright © 2026 Stillroom Team</string>
</dict>
</plist>
EOF
        ;;
esac

# The archive holds one folder named after the release; SHA256SUMS covers every archive of this version here.
mkdir -p -- "$scratch/stage"
cp -a -- "$out" "$scratch/stage/$name"
archive="$releases/$name.$archive_type"
rm -f -- "$archive"
case "$archive_type" in
    tar.gz) tar -C "$scratch/stage" --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive" "$name" ;;
    zip) (cd "$scratch/stage" && zip -qrX "$archive" "$name") ;;
esac
(
    cd "$releases"
    shopt -s nullglob
    sums=(Stillroom-"$version"-*.tar.gz Stillroom-"$version"-*.zip)
    sha256sum -- "${sums[@]}" >SHA256SUMS
)

echo "Published $rid $version to $out:"
ls -l "$out"
echo "Archive: $archive"
echo "Checksums: $releases/SHA256SUMS"

# A path as Wine's programs see it (drive Z: is the root); winepath would start a Wine server outside the screen.
windows_path() {
    printf 'Z:%s' "${1//\//\\}"
}

# Wine 8 cannot start a single-file program; a plain build runs with its code pages kept writable and executable.
try_wine() {
    local build="$scratch/wine-build" home="$scratch/wine-home"
    publish "$build" -p:PublishSingleFile=false >/dev/null
    mkdir -p -- "$home"
    export WINEPREFIX="$home/prefix" WINEDEBUG=-all DOTNET_EnableWriteXorExecute=0
    # A player's saved options, so the window opens on the title and not on the first start's calibration.
    # Every Wine run below waits for the Wine server to end: a window started while a server begun without a display
    # is still up crashes in InitWindow (0xC0000005).
    wineboot --init >/dev/null 2>&1 || true
    wineserver -w || true
    local appdata
    appdata="$(find "$WINEPREFIX/drive_c/users" -maxdepth 3 -type d -path '*/AppData/Roaming' | head -1)"
    [ -n "$appdata" ] && mkdir -p -- "$appdata/Stillroom" && echo '{}' >"$appdata/Stillroom/settings.json"

    local status=0
    echo "wine: headless play-through (--autoplay --fixed-dt 0.02)..."
    timeout 900 wine "$build/Stillroom.exe" --headless --autoplay --fixed-dt 0.02 --set retro.versionHost= \
        --log "$(windows_path "$home/autoplay.log")" >"$home/autoplay.out" 2>&1 || status=$?
    wineserver -w || true
    echo "wine: exit $status; $(grep -c . "$home/autoplay.log" 2>/dev/null || echo 0) log lines; last: $(tail -1 "$home/autoplay.log" 2>/dev/null)"
    grep -q "Application quit" "$home/autoplay.log" 2>/dev/null && echo "wine: the headless play-through reached its end"

    if command -v xvfb-run >/dev/null && command -v identify >/dev/null; then
        echo "wine: the window on a virtual screen, a screenshot after 3 s of game time..."
        status=0
        timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" wine "$build/Stillroom.exe" --fixed-dt 0.02 --quit-after 4 \
            --set retro.versionHost= --screenshot "$(windows_path "$releases/wine-$rid.png")" --screenshot-at 3 \
            --log "$(windows_path "$home/window.log")" >"$home/window.out" 2>&1 || status=$?
        wineserver -w || true
        echo "wine: exit $status; last log line: $(tail -1 "$home/window.log" 2>/dev/null)"
        if [ -f "$releases/wine-$rid.png" ]; then
            echo "wine: screenshot $releases/wine-$rid.png ($(identify -format '%wx%h, mean %[fx:mean]' "$releases/wine-$rid.png"))"
        else
            echo "wine: no screenshot; the game printed:"
            grep -v '^   at ' "$home/window.out" | grep -v '^ALSA' | head -8
        fi
    fi
}

if [ "$try_wine" -eq 1 ]; then
    if command -v wine >/dev/null; then
        try_wine || echo "wine: the try did not complete (see above)"
    else
        echo "wine: not installed; nothing tried"
    fi
fi
