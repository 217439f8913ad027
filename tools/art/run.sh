#!/usr/bin/env bash
# Regenerates every picture and sound under assets/ (fonts: see fetch_fonts.sh).
# Needs: dotnet SDK, npm, python3; pngquant and optipng shrink the PNGs when installed.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
assets="$repo/assets"
emoji_pkg="@lobehub/fluent-emoji-3d@1.1.0"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

echo "fetching $emoji_pkg"
(cd "$work" && npm pack --silent "$emoji_pkg" >/dev/null)
tar -xzf "$work"/lobehub-fluent-emoji-3d-*.tgz -C "$work"

dotnet run --project "$here/ArtGen/ArtGen.csproj" -c Release -- --emoji "$work/package/assets" --out "$assets"
python3 "$here/gen_audio.py" "$assets/Audio"
python3 "$here/gen_music.py" "$assets/Audio"

if command -v pngquant >/dev/null; then
    # Near-lossless palette reduction. Exit codes 98/99 mean the file was left as it was
    # (no gain, or the palette would cost too much quality), which is fine.
    while IFS= read -r -d '' f; do
        pngquant --force --skip-if-larger --quality=55-100 --speed 1 --strip --ext .png "$f" || [ $? -ge 98 ]
    done < <(find "$assets/Texture/items" "$assets/Texture/ui" "$assets/Texture/DialogDividend" "$assets/Texture/illustrate" -name '*.png' -size +8k -print0)
fi
if command -v optipng >/dev/null; then
    find "$assets/Texture/items" "$assets/Texture/ui" "$assets/Texture/DialogDividend" "$assets/Texture/illustrate" -name '*.png' -print0 | xargs -0 optipng -quiet -o2 -strip all
fi
echo "done"
