#!/usr/bin/env bash
# Publishes the game for a linux-x64 desktop without .NET: self-contained, ReadyToRun, the content folder inside,
# with a launcher script, a .desktop entry and an icon. Usage: bash scripts/publish.sh [OUTPUT_DIR]
# (default dist/velmora-linux-x64). Copy the folder anywhere and run ./velmora, or run ./install.sh in it to add the
# game to the desktop's menu.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-dist/velmora-linux-x64}"
rm -rf "$out"
dotnet publish src/Velmora/Velmora.csproj -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -o "$out" -nologo -v q
test -d "$out/content/scenes" || { echo "publish: content/ missing from $out" >&2; exit 1; }

cp packaging/linux/velmora.desktop packaging/linux/velmora.svg "$out/"
cat > "$out/velmora" <<'LAUNCH'
#!/bin/sh
# Starts the game from wherever this folder was copied to.
exec "$(dirname "$(readlink -f "$0")")/Velmora" "$@"
LAUNCH
cat > "$out/install.sh" <<'INSTALL'
#!/bin/sh
# Adds the game to the desktop's menu for this user (the folder stays where it is).
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/scalable/apps"
mkdir -p "$apps" "$icons"
cp "$here/velmora.svg" "$icons/velmora.svg"
sed "s|^Exec=.*|Exec=\"$here/velmora\"|" "$here/velmora.desktop" > "$apps/velmora.desktop"
echo "Velmora added to the menu ($apps/velmora.desktop)"
INSTALL
chmod +x "$out/velmora" "$out/install.sh" "$out/Velmora"
echo "$out"
