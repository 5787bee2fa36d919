#!/bin/sh
# Installs a published Coil for the current user (or under PREFIX): the program folder, a `coil`
# command, the icon drawn by the game itself and the desktop entry, so Coil shows in the desktop's
# menu of applications. Run it from the repository after
#   dotnet publish src/Coil -c Release -r linux-x64 --self-contained -o publish/coil
# as   packaging/linux/install.sh publish/coil        (uninstall: packaging/linux/install.sh --remove)
set -eu

PREFIX="${PREFIX:-$HOME/.local}"
app="$PREFIX/lib/coil"
bin="$PREFIX/bin/coil"
icon="$PREFIX/share/icons/hicolor/256x256/apps/coil.png"
entry="$PREFIX/share/applications/coil.desktop"
here="$(cd "$(dirname "$0")" && pwd)"

if [ "${1:-}" = "--remove" ]; then
    rm -rf -- "$app"
    rm -f -- "$bin" "$icon" "$entry"
    echo "Coil removed from $PREFIX"
    exit 0
fi

published="${1:?usage: install.sh PUBLISHED_FOLDER | --remove}"
if [ ! -x "$published/Coil" ] || [ ! -d "$published/assets" ]; then
    echo "error: $published holds no published Coil (its Coil program and assets folder)" >&2
    exit 2
fi

mkdir -p -- "$app" "$(dirname -- "$bin")" "$(dirname -- "$icon")" "$(dirname -- "$entry")"
rm -rf -- "$app"
cp -R -- "$published" "$app"
ln -sf -- "$app/Coil" "$bin"
"$app/Coil" --write-icon "$icon"
# The entry names the program by its full path: a desktop's PATH need not hold ~/.local/bin.
sed "s|^Exec=.*|Exec=\"$app/Coil\"|" "$here/coil.desktop" > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$(dirname -- "$entry")" || true
echo "Coil installed in $app; start it from the desktop's menu or with $bin"
