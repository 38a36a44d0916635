#!/bin/sh
# Installs Quillmere for this user, no root needed: the game into ~/.local/lib/quillmere, the command
# ~/.local/bin/quillmere, the desktop entry, icons and metainfo under ~/.local/share.
#   ./install.sh              install (or update) from this folder
#   ./install.sh --uninstall  remove all of that again; the player's save in ~/.local/share/Quillmere stays
set -eu

app_id=org.quillmere.Quillmere
here=$(cd "$(dirname "$0")" && pwd)
lib="$HOME/.local/lib/quillmere"
bin="$HOME/.local/bin"
share="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$share" in /*) ;; *) share="$HOME/.local/share" ;; esac
sizes="16 24 32 48 64 128 256 512"

refresh() {
  # the menus pick the entry up without these too, only later
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
}

uninstall() {
  rm -rf "$lib"
  # only our own link: a quillmere the player put there is not ours to remove
  if [ -L "$bin/quillmere" ]; then rm -f "$bin/quillmere"; fi
  rm -f "$share/applications/$app_id.desktop" "$share/metainfo/$app_id.metainfo.xml"
  for s in $sizes; do rm -f "$share/icons/hicolor/${s}x${s}/apps/quillmere.png"; done
  refresh
  echo "Quillmere removed (your save in $share/Quillmere is kept)."
}

case "${1:-}" in
  --uninstall) uninstall; exit 0 ;;
  "") ;;
  *) echo "usage: $0 [--uninstall]" >&2; exit 2 ;;
esac

[ -x "$here/quillmere" ] || { echo "install.sh: run it from the unpacked Quillmere folder (no game beside it)" >&2; exit 1; }
if [ "$here" = "$lib" ]; then echo "install.sh: this is the installed copy already" >&2; exit 1; fi

# a fresh copy, so files of an older version do not linger
rm -rf "$lib.new"
mkdir -p "$lib.new"
for item in quillmere libraylib.so levels fonts LICENSE CHANGELOG.md install.sh; do
  if [ -e "$here/$item" ]; then cp -R "$here/$item" "$lib.new/"; fi
done
rm -rf "$lib"
mv "$lib.new" "$lib"

mkdir -p "$bin"
if [ -e "$bin/quillmere" ] && [ ! -L "$bin/quillmere" ]; then
  echo "install.sh: $bin/quillmere exists and is not our link; left as it is" >&2
else
  ln -sfn "$lib/quillmere" "$bin/quillmere"
fi

mkdir -p "$share/applications" "$share/metainfo"
# the entry starts the installed game by its full path, whether or not ~/.local/bin is on PATH
sed "s|^Exec=.*|Exec=\"$lib/quillmere\"|" "$here/share/applications/$app_id.desktop" >"$share/applications/$app_id.desktop"
cp "$here/share/metainfo/$app_id.metainfo.xml" "$share/metainfo/"
for s in $sizes; do
  mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
  cp "$here/share/icons/hicolor/${s}x${s}/apps/quillmere.png" "$share/icons/hicolor/${s}x${s}/apps/"
done
refresh
echo "Quillmere installed: start it from the applications menu, or run $lib/quillmere"
case ":$PATH:" in *":$bin:"*) echo "(or just: quillmere)" ;; esac
