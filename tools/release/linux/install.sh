#!/usr/bin/env bash
# Installs Wakehouse for this user (PREFIX=/usr/local sudo ./install.sh for everyone): the game as
# PREFIX/bin/wakehouse, its desktop entry, icons and metainfo, so it shows in the desktop's menu.
# ./install.sh --uninstall takes it all away again (the settings, progress and logs stay).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
app=io.github.wakehouse.Wakehouse
files=("bin/wakehouse" "share/applications/wakehouse.desktop" "share/metainfo/$app.metainfo.xml")
for dir in "$here"/share/icons/hicolor/*/apps; do files+=("share/icons/hicolor/$(basename "$(dirname "$dir")")/apps/$app.png"); done

if [[ "${1:-}" == "--uninstall" ]]; then
  for f in "${files[@]}"; do rm -f "$prefix/$f"; done
else
  install -Dm755 "$here/Wakehouse" "$prefix/bin/wakehouse"
  # The entry starts the game by its full path: ~/.local/bin is not on every desktop session's PATH.
  mkdir -p "$prefix/share/applications"
  sed "s|^Exec=.*|Exec=$prefix/bin/wakehouse|" "$here/share/applications/wakehouse.desktop" > "$prefix/share/applications/wakehouse.desktop"
  install -Dm644 "$here/share/metainfo/$app.metainfo.xml" "$prefix/share/metainfo/$app.metainfo.xml"
  for dir in "$here"/share/icons/hicolor/*/apps; do
    install -Dm644 "$dir/$app.png" "$prefix/share/icons/hicolor/$(basename "$(dirname "$dir")")/apps/$app.png"
  done
fi
command -v update-desktop-database >/dev/null && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
echo "wakehouse: ${1:+un}installed under $prefix"
