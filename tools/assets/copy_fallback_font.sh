#!/usr/bin/env bash
# Copies the fallback font family (for names in scripts the game's font lacks) and its licence.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
src=/usr/share/fonts/truetype/dejavu
[ -f "$src/DejaVuSans.ttf" ] || { echo "install fonts-dejavu-core first" >&2; exit 1; }
mkdir -p assets/fonts/fallback
cp "$src/DejaVuSans.ttf" "$src/DejaVuSans-Bold.ttf" assets/fonts/fallback/
cp /usr/share/doc/fonts-dejavu-core/copyright assets/fonts/fallback/LICENSE-DejaVu.txt
