#!/usr/bin/env bash
# Fetches the two shipped fonts and their licence texts into assets/fonts.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
fonts="$here/../../assets/fonts"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

cd "$work"
npm pack --silent @expo-google-fonts/zcool-kuaile@0.4.2 @expo-google-fonts/noto-sans-sc@0.4.3 >/dev/null
mkdir z n
tar -xzf expo-google-fonts-zcool-kuaile-0.4.2.tgz -C z
tar -xzf expo-google-fonts-noto-sans-sc-0.4.3.tgz -C n

mkdir -p "$fonts"
cp z/package/400Regular/ZCOOLKuaiLe_400Regular.ttf "$fonts/ZCOOLKuaiLe-Regular.ttf"
cp z/package/LICENSE_FONT "$fonts/LICENSE-ZCOOLKuaiLe.txt"
cp n/package/700Bold/NotoSansSC_700Bold.ttf "$fonts/NotoSansSC-Bold.ttf"
cp n/package/LICENSE_FONT "$fonts/LICENSE-NotoSansSC.txt"
echo "fonts in $fonts"
