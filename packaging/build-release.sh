#!/usr/bin/env bash
# Builds the release archives into artifacts/release/, each with its SHA-256 sum and a short README:
#   desertrun-VERSION-linux-x64.tar.gz   native (NativeAOT): the game and raylib, the menu entry, the
#                                        icons, the software-centre description, install.sh, uninstall.sh
#   desertrun-VERSION-win-x64.zip        self-contained, ReadyToRun and trimmed, no console window
#   desertrun-VERSION-osx-arm64.zip      DesertRun.app, self-contained, ReadyToRun and trimmed
# The Linux build then takes its own screenshots for the description, under a virtual display when
# there is none (xvfb-run). Usage: packaging/build-release.sh [--skip windows,macos]
set -euo pipefail
cd "$(dirname "$0")/.."

skip=""
while [ $# -gt 0 ]; do
    case "$1" in
        --skip) skip=$2; shift 2 ;;
        *) echo "build-release.sh: unknown argument '$1'" >&2; exit 2 ;;
    esac
done

id=com.sunsetpixel.desertrun
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
# Where the release's screenshots are published beside the archives; the description points there.
screenshots_url=${DESERTRUN_SCREENSHOTS_URL:-https://www.sunsetpixel.com/desertrun/$version/screenshots}
out=artifacts/release
stage=$out/stage
rm -rf "$out"
mkdir -p "$stage"

# The same bytes for the same tree: fixed times, owners and order in the archives.
export SOURCE_DATE_EPOCH=$(git log -1 --format=%ct 2>/dev/null || date +%s)
fill() { sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$date|g" -e "s|@SCREENSHOTS@|$screenshots_url|g" "$1" > "$2"; }
sum() { (cd "$out" && sha256sum "$1" > "$1.sha256"); }
zipdir() { (cd "$stage" && find "$1" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} + && find "$1" | LC_ALL=C sort | zip -q -X -y "../$1.zip" -@); sum "$1.zip"; }
display() {
    if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; fi
}

echo "== Linux x64, native"
name=desertrun-$version-linux-x64
dir=$stage/$name
dotnet publish src/DesertRun -c Release -r linux-x64 -p:PublishAot=true -o "$stage/linux-build" -nologo -v:q
mkdir -p "$dir/share/applications" "$dir/share/metainfo" "$dir/screenshots"
cp "$stage/linux-build/DesertRun" "$stage/linux-build/libraylib.so" "$dir/"
cp packaging/linux/install.sh packaging/linux/uninstall.sh "$dir/"
cp src/DesertRun/Assets/Fonts/LICENSE-DejaVu.txt "$dir/"
fill packaging/linux/README.txt "$dir/README.txt"
cp packaging/linux/$id.desktop "$dir/share/applications/"
fill packaging/linux/$id.metainfo.xml "$dir/share/metainfo/$id.metainfo.xml"
for size in 48 64 128 256 512; do
    mkdir -p "$dir/share/icons/hicolor/${size}x${size}/apps"
    cp "packaging/linux/icons/$size.png" "$dir/share/icons/hicolor/${size}x${size}/apps/$id.png"
done
chmod 755 "$dir/DesertRun" "$dir/install.sh" "$dir/uninstall.sh"

# The pictures the description shows, taken by this very build of itself.
prefs=$(mktemp -d)
for shot in packaging/screenshots/*.json; do
    base=$(basename "$shot" .json)
    display "$dir/DesertRun" --script "$shot" --windowed 1280x720 --no-vsync --fps 0 \
        --prefs "$prefs/$base.json" --screenshot "$dir/screenshots/$base.png" > /dev/null
    [ -s "$dir/screenshots/$base.png" ] || { echo "build-release.sh: no screenshot $base" >&2; exit 1; }
done
rm -rf "$prefs"

if command -v appstreamcli > /dev/null; then appstreamcli validate --no-net --pedantic "$dir/share/metainfo/$id.metainfo.xml" > /dev/null; fi
if command -v desktop-file-validate > /dev/null; then
    sed -e "s|@EXEC@|/opt/desertrun/DesertRun|" -e "s|@PATH@|/opt/desertrun/DesertRun|" "$dir/share/applications/$id.desktop" > "$stage/check.desktop"
    desktop-file-validate "$stage/check.desktop"
fi
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" -C "$stage" -czf "$out/$name.tar.gz" "$name"
sum "$name.tar.gz"

if [[ ",$skip," != *,windows,* ]]; then
    echo "== Windows x64, self-contained, ReadyToRun"
    name=desertrun-$version-win-x64
    dotnet publish src/DesertRun -c Release -r win-x64 --self-contained -p:PublishReadyToRun=true -p:PublishTrimmed=true \
        -p:WindowsPlayerBuild=true -p:ApplicationIcon="$PWD/packaging/linux/icons/desertrun.ico" -o "$stage/$name" -nologo -v:q
    rm -f "$stage/$name"/*.pdb
    cp src/DesertRun/Assets/Fonts/LICENSE-DejaVu.txt "$stage/$name/"
    fill packaging/windows/README.txt "$stage/$name/README.txt"
    zipdir "$name"
fi

if [[ ",$skip," != *,macos,* ]]; then
    echo "== macOS arm64, self-contained, ReadyToRun"
    name=desertrun-$version-osx-arm64
    app=$stage/$name/DesertRun.app/Contents
    dotnet publish src/DesertRun -c Release -r osx-arm64 --self-contained -p:PublishReadyToRun=true -p:PublishTrimmed=true \
        -o "$app/MacOS" -nologo -v:q
    rm -f "$app/MacOS"/*.pdb
    mkdir -p "$app/Resources"
    cp packaging/linux/icons/desertrun.icns "$app/Resources/"
    fill packaging/macos/Info.plist "$app/Info.plist"
    cp src/DesertRun/Assets/Fonts/LICENSE-DejaVu.txt "$stage/$name/"
    fill packaging/macos/README.txt "$stage/$name/README.txt"
    zipdir "$name"
fi

rm -rf "$stage"
echo "== Built"
(cd "$out" && ls -l && cat ./*.sha256)
