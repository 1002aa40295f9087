#!/bin/sh
# Installs Capsid for the current user under ~/.local (no root needed):
#   the game in ~/.local/lib/capsid, the command ~/.local/bin/Capsid, the menu entry, its metadata and icons.
#   ./install.sh [--prefix DIR]      install (again) from this folder; DIR defaults to ~/.local
#   ./install.sh --uninstall         remove what install.sh put there (your saves are kept)
set -eu
APP_ID=io.github.capsid.Capsid
here=$(cd "$(dirname "$0")" && pwd)
prefix="$HOME/.local"
action=install
while [ $# -gt 0 ]; do
    case "$1" in
        --uninstall) action=uninstall ;;
        --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift ;;
        -h|--help) sed -n '2,5p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "install.sh: unknown option '$1' (--uninstall, --prefix DIR)" >&2; exit 2 ;;
    esac
    shift
done
lib="$prefix/lib/capsid"
bin="$prefix/bin/Capsid"
apps="$prefix/share/applications"
meta="$prefix/share/metainfo"
icons="$prefix/share/icons/hicolor"
sizes="32 48 64 128 256 512"

# Menus see a new entry by themselves; an icon cache, where the folder has one, would hide the new icons.
refresh() {
    if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
    fi
}

if [ "$action" = uninstall ]; then
    # Only what this script installs; the data folder with saves and replays stays.
    rm -rf "$lib"
    rm -f "$bin" "$apps/$APP_ID.desktop" "$meta/$APP_ID.metainfo.xml"
    for s in $sizes; do rm -f "$icons/${s}x${s}/apps/$APP_ID.png"; done
    refresh
    echo "Capsid removed from $prefix (saves are kept in ${XDG_DATA_HOME:-$HOME/.local/share}/Capsid)"
    exit 0
fi

[ -x "$here/Capsid" ] || { echo "install.sh: run it from the unpacked Capsid folder (no Capsid beside it)" >&2; exit 1; }
rm -rf "$lib.new"
mkdir -p "$lib.new" "$prefix/bin" "$apps" "$meta"
cp -R "$here/Capsid" "$here/libraylib.so" "$here/Assets" "$here/LICENSE" "$here/THIRD-PARTY-NOTICES.md" \
    "$here/dotnet-THIRD-PARTY-NOTICES.txt" "$here/README.txt" "$here/install.sh" "$lib.new/"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sf "$lib/Capsid" "$bin"
# The entry names the installed program by its full path, so it starts without ~/.local/bin on PATH.
sed "s|^Exec=.*|Exec=\"$lib/Capsid\"|" "$here/$APP_ID.desktop" >"$apps/$APP_ID.desktop"
cp "$here/$APP_ID.metainfo.xml" "$meta/"
for s in $sizes; do
    mkdir -p "$icons/${s}x${s}/apps"
    cp "$here/icons/hicolor/${s}x${s}/apps/$APP_ID.png" "$icons/${s}x${s}/apps/"
done
refresh
echo "Capsid installed in $lib; start it from the applications menu or with $bin"
