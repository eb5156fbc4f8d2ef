#!/usr/bin/env bash
# Rebuilds content/fonts/wqy-microhei.ttf: raylib reads single TrueType files, not .ttc collections, so the
# first face of the Debian collection is saved on its own. The licence text ships next to it.
set -euo pipefail
cd "$(dirname "$0")/.."

if ! dpkg -s fonts-wqy-microhei >/dev/null 2>&1 || ! dpkg -s python3-fonttools >/dev/null 2>&1; then
  sudo_cmd=""; [ "$(id -u)" = 0 ] || sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq fonts-wqy-microhei python3-fonttools >/dev/null
fi

mkdir -p content/fonts
/usr/bin/python3 -c "from fontTools.ttLib import TTCollection as C; C('/usr/share/fonts/truetype/wqy/wqy-microhei.ttc').fonts[0].save('content/fonts/wqy-microhei.ttf')"
{
  echo "WenQuanYi Micro Hei, from the Debian package fonts-wqy-microhei."
  echo "Licensed under the Apache License, Version 2.0; the package's copyright notice and the licence follow."
  echo
  # The font's own copyright stanza (the packaging files have licences of their own and do not ship).
  sed -n '/^Files: \*$/,/^$/p' /usr/share/doc/fonts-wqy-microhei/copyright
  echo
  cat /usr/share/common-licenses/Apache-2.0
} > content/fonts/wqy-microhei.LICENSE.txt
echo "wrote content/fonts/wqy-microhei.ttf and content/fonts/wqy-microhei.LICENSE.txt"
