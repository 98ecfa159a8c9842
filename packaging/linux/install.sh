#!/bin/sh
# Installs DesertRun from this folder for the current user: the game under PREFIX/lib/desertrun, a
# command PREFIX/bin/desertrun, the menu entry, the icons and the software-centre description under
# PREFIX/share. PREFIX is ~/.local unless --prefix says otherwise. Every file it puts down is listed
# in PREFIX/lib/desertrun/installed-files, which uninstall.sh reads to remove exactly those.
set -eu

id=com.sunsetpixel.desertrun
here=$(cd "$(dirname "$0")" && pwd)
prefix=${HOME:?}/.local

while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
        --prefix=*) prefix=${1#--prefix=}; shift ;;
        -h|--help) echo "usage: install.sh [--prefix DIR]   (DIR defaults to ~/.local)"; exit 0 ;;
        *) echo "install.sh: unknown argument '$1' (try --help)" >&2; exit 2 ;;
    esac
done

case "$prefix" in /*) ;; *) prefix=$(pwd)/$prefix ;; esac
# The menu entry quotes the path; these would need escaping the entry format makes fragile.
case "$prefix" in *[\"\`\$\\%\|\&]*) echo "install.sh: the folder may not contain \" \` \$ \\ % | or &: $prefix" >&2; exit 2 ;; esac
[ -x "$here/DesertRun" ] || { echo "install.sh: no DesertRun beside this script; run it from the unpacked archive" >&2; exit 1; }

lib=$prefix/lib/desertrun
manifest=$lib/installed-files

# A second install replaces the first one cleanly.
if [ -f "$manifest" ]; then
    sh "$here/uninstall.sh" --prefix "$prefix" --quiet
fi

created=""
made() {
    # Folders are created one level at a time, and those that did not exist are remembered, so an
    # uninstall takes away no folder it did not make.
    set -- "$1"
    if [ ! -d "$1" ]; then
        made "$(dirname "$1")"
        mkdir "$1"
        created="$created
$1"
    fi
}

files=""
put() {
    # put SOURCE TARGET MODE
    made "$(dirname "$2")"
    cp "$1" "$2.part"
    chmod "$3" "$2.part"
    mv -f "$2.part" "$2"
    files="$files
$2"
}

put "$here/DesertRun" "$lib/DesertRun" 755
put "$here/libraylib.so" "$lib/libraylib.so" 644
put "$here/README.txt" "$lib/README.txt" 644
put "$here/LICENSE-DejaVu.txt" "$lib/LICENSE-DejaVu.txt" 644
put "$here/uninstall.sh" "$lib/uninstall.sh" 755

made "$prefix/bin"
ln -sfn "$lib/DesertRun" "$prefix/bin/desertrun"
files="$files
$prefix/bin/desertrun"

made "$prefix/share/applications"
sed -e "s|@EXEC@|\"$lib/DesertRun\"|g" -e "s|@PATH@|$lib/DesertRun|g" "$here/share/applications/$id.desktop" > "$prefix/share/applications/$id.desktop.part"
mv -f "$prefix/share/applications/$id.desktop.part" "$prefix/share/applications/$id.desktop"
files="$files
$prefix/share/applications/$id.desktop"

for size in 48 64 128 256 512; do
    put "$here/share/icons/hicolor/${size}x${size}/apps/$id.png" "$prefix/share/icons/hicolor/${size}x${size}/apps/$id.png" 644
done

put "$here/share/metainfo/$id.metainfo.xml" "$prefix/share/metainfo/$id.metainfo.xml" 644

# The list last, so an install cut short leaves no list that claims more than is there.
{
    printf '%s\n' "# DesertRun: what install.sh put down. Files, then the folders it made (removed if empty)."
    printf '%s\n' "$files" | sed '/^$/d; s/^/file /'
    printf '%s\n' "$created" | sed '/^$/d; s/^/folder /'
} > "$manifest.part"
mv -f "$manifest.part" "$manifest"

echo "DesertRun is installed in $lib."
echo "Start it from the menu (Games), or with: $prefix/bin/desertrun"
case ":${PATH:-}:" in *":$prefix/bin:"*) ;; *) echo "($prefix/bin is not on PATH; the menu entry works all the same.)" ;; esac
echo "To remove it: $lib/uninstall.sh"
