#!/bin/sh
# Installs Tessera's desktop entry and icon for the current user, pointing at the tessera beside this script.
# ./install-desktop.sh           install (again, after moving the folder)
# ./install-desktop.sh --remove  take them away again
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
apps=$data/applications
theme=$data/icons/hicolor
sizes="16 22 24 32 48 64 128 256 512"

refresh() {
    if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" || true; fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$theme" 2>/dev/null || true; fi
}

if [ "${1:-}" = "--remove" ]; then
    rm -f "$apps/tessera.desktop" "$theme/scalable/apps/tessera.svg"
    for size in $sizes; do rm -f "$theme/${size}x${size}/apps/tessera.png"; done
    refresh
    echo "Tessera's desktop entry and icon are removed."
    exit 0
fi

if [ ! -x "$here/tessera" ]; then
    echo "install-desktop.sh: no tessera beside this script in $here" >&2
    exit 1
fi

for size in $sizes; do
    mkdir -p "$theme/${size}x${size}/apps"
    cp "$here/icons/hicolor/${size}x${size}/apps/tessera.png" "$theme/${size}x${size}/apps/tessera.png"
done
mkdir -p "$theme/scalable/apps"
cp "$here/icons/tessera.svg" "$theme/scalable/apps/tessera.svg"

# Exec holds the full path as one quoted argument: \ " ` $ are escaped for the quoting, then every \ once more
# for the file's string rules, and % is doubled so it is not read as a field code.
command=$(printf '%s' "$here/tessera" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
mkdir -p "$apps"
while IFS= read -r line; do
    case $line in
        Exec=*) printf 'Exec="%s"\n' "$command" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/tessera.desktop" > "$apps/tessera.desktop.new"
mv "$apps/tessera.desktop.new" "$apps/tessera.desktop"
refresh
echo "Tessera is in your applications menu ($apps/tessera.desktop)."
