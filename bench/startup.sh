#!/usr/bin/env bash
# Start-up to the first frame of the published Linux build, against a baseline revision: publishes
# both, runs them alternately under one Xvfb (`--stats --capture`, fresh data each run) and prints
# each one's median and spread (lowest-highest) of "first frame", and its published size.
#
#   bench/startup.sh [--runs N] [--baseline GIT-REV]      (default: 10 runs, baseline HEAD)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

runs=10 baseline=HEAD
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --baseline) baseline=$2; shift 2 ;;
    *) echo "usage: bench/startup.sh [--runs N] [--baseline GIT-REV]" >&2; exit 2 ;;
  esac
done

work=$(mktemp -d)
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

echo "publishing the working tree and $baseline into $work ..." >&2
dotnet publish src/Tilvora.Desktop -p:PublishProfile=linux-x64 -o "$work/game" >/dev/null
mkdir "$work/base-src"
git archive "$baseline" | tar -x -C "$work/base-src"
(cd "$work/base-src" && dotnet publish src/Tilvora.Desktop -p:PublishProfile=linux-x64 -o "$work/base" >/dev/null)

Xvfb -displayfd 1 -screen 0 1024x1280x24 -nolisten tcp > "$work/display" 2>/dev/null &
xvfb=$!
for _ in $(seq 300); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "Xvfb reported no display" >&2; exit 1; }
display=":$(head -n1 "$work/display")"

for _ in $(seq "$runs"); do
  for p in base game; do
    data=$(mktemp -d -p "$work")
    echo '{"GEO_URL":""}' > "$data/settings.json"
    DISPLAY=$display "$work/$p/Tilvora" --data-dir "$data" --stats --capture "$data/x.png" 2>/dev/null \
      | awk -v p="$p" '/first frame/ { print p, $3 }' >> "$work/times"
    rm -rf "$data"
  done
done

for p in base game; do
  size=$(du -sb "$work/$p" | awk '{ printf "%.1f MB", $1 / 1e6 }')
  files=$(find "$work/$p" -type f | wc -l)
  sort -k2 -n "$work/times" | awk -v p="$p" -v size="$size" -v files="$files" '$1 == p { t[n++] = $2 }
    END { if (n == 0) { print p ": no first frame reported"; exit 1 }
          m = n % 2 ? t[(n - 1) / 2] : (t[n / 2 - 1] + t[n / 2]) / 2
          printf "%-5s first frame median %.3f s (%.3f-%.3f) over %d runs; %s in %d files\n", p, m, t[0], t[n - 1], n, size, files }'
done
