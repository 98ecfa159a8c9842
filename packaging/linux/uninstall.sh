#!/bin/sh
# Removes what install.sh put down, as listed in PREFIX/lib/desertrun/installed-files: those files,
# then the folders it made, where they are empty. Scores and settings in ~/.local/share/desertrun are
# yours and stay. Run from an install, it finds its own prefix; from the archive, give --prefix.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix=""
quiet=no
while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) [ $# -ge 2 ] || { echo "uninstall.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
        --prefix=*) prefix=${1#--prefix=}; shift ;;
        --quiet) quiet=yes; shift ;;
        -h|--help) echo "usage: uninstall.sh [--prefix DIR]   (DIR defaults to the install this script is in, else ~/.local)"; exit 0 ;;
        *) echo "uninstall.sh: unknown argument '$1' (try --help)" >&2; exit 2 ;;
    esac
done

if [ -z "$prefix" ]; then
    if [ -f "$here/installed-files" ]; then
        prefix=$(dirname "$(dirname "$here")")
    else
        prefix=${HOME:?}/.local
    fi
fi

case "$prefix" in /*) ;; *) prefix=$(pwd)/$prefix ;; esac
manifest=$prefix/lib/desertrun/installed-files
if [ ! -f "$manifest" ]; then
    echo "uninstall.sh: DesertRun is not installed in $prefix (no $manifest)" >&2
    exit 1
fi

# Files first; then the folders install.sh made, deepest first (the list has parents before children),
# each only if nothing else is in it.
folders=$(sed -n 's/^folder //p' "$manifest" | awk '{ line[NR] = $0 } END { for (i = NR; i > 0; i--) print line[i] }')
sed -n 's/^file //p' "$manifest" | while IFS= read -r f; do
    rm -f "$f"
done
rm -f "$manifest"
printf '%s\n' "$folders" | while IFS= read -r d; do
    [ -n "$d" ] && rmdir "$d" 2>/dev/null || true
done

[ "$quiet" = yes ] || echo "DesertRun is removed from $prefix. Your scores and settings stay in ${XDG_DATA_HOME:-$HOME/.local/share}/desertrun."
