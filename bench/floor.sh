#!/usr/bin/env bash
# The game against the floor of its stack: an empty MonoGame window of the same version and publish
# settings (bench/Tilvora.Floor). Publishes both, runs them alternately under one Xvfb, and prints
# every figure as the median of the runs, its spread (lowest-highest) and the ratio to the floor.
# A game scene at rest is divided by the floor that skips unchanged frames (--skip-unchanged), as
# the game does; every other figure by the floor that draws every frame. A player's start (the
# splash first, a one-second --capture run) is timed apart from the play run's start, which opens
# the game scene straight away. The machine's load (the
# one-minute average as each program's round starts) stands in the same table.
#
#   bench/floor.sh [--runs N] [--games G] [--rest SECONDS] [--baseline GIT-REV] [--full-redraw]
#
# --baseline also publishes that revision of the game and runs it beside the others, so a change is
# measured side by side with what it replaces. --full-redraw also runs the game with --full-redraw
# (every frame drawn whole, straight to the window), a second baseline for the partial redraw.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$PWD

runs=5 games=10 rest=10 baseline="" full=0
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --games) games=$2; shift 2 ;;
    --rest) rest=$2; shift 2 ;;
    --baseline) baseline=$2; shift 2 ;;
    --full-redraw) full=1; shift ;;
    *) echo "usage: bench/floor.sh [--runs N] [--games G] [--rest SECONDS] [--baseline GIT-REV] [--full-redraw]" >&2; exit 2 ;;
  esac
done

work=$(mktemp -d)
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

echo "publishing into $work ..." >&2
dotnet publish src/Tilvora.Desktop -p:PublishProfile=linux-x64 -o "$work/game" >/dev/null
dotnet publish bench/Tilvora.Floor -p:PublishProfile=linux-x64 -o "$work/floor" >/dev/null
programs="game floor"
if [ -n "$baseline" ]; then
  mkdir "$work/base-src"
  git archive "$baseline" | tar -x -C "$work/base-src"
  (cd "$work/base-src" && dotnet publish src/Tilvora.Desktop -p:PublishProfile=linux-x64 -o "$work/base" >/dev/null)
  programs="base game floor"
fi
[ "$full" = 1 ] && programs="$programs full"

Xvfb -displayfd 1 -screen 0 1024x1280x24 -nolisten tcp > "$work/display" 2>/dev/null &
xvfb=$!
for _ in $(seq 300); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "Xvfb reported no display" >&2; exit 1; }
export DISPLAY=":$(head -n1 "$work/display")"
hz=$(getconf CLK_TCK)
results="$work/results"
: > "$results"

binary() { case "$1" in game|full) echo "$work/game/Tilvora" ;; base) echo "$work/base/Tilvora" ;; floor) echo "$work/floor/TilvoraFloor" ;; esac; }
fresh_data() {
  local d; d=$(mktemp -d -p "$work")
  # No outside service, and a player past the first game (no tutorial hand on the board).
  echo '{"GEO_URL":""}' > "$d/settings.json"
  echo '{"bestscore": 100}' > "$d/prefs.json"
  echo "$d"
}
record() { [ -z "${3:-}" ] || echo "$1 $2 $3" >> "$results"; }
extra() { [ "$1" = full ] && echo "--full-redraw" || true; }

# CPU of the whole process (every thread, the software renderer's too) over $rest seconds, once it has settled.
rest_cpu() {
  local prog=$1 figure=$2; shift 2
  # shellcheck disable=SC2046
  "$(binary "$prog")" "$@" $(extra "$prog") >/dev/null 2>&1 &
  local pid=$!
  sleep 4
  local a b
  a=$(awk '{ print $14 + $15 }' "/proc/$pid/stat")
  sleep "$rest"
  b=$(awk '{ print $14 + $15 }' "/proc/$pid/stat")
  kill "$pid"; wait "$pid" 2>/dev/null || true
  record "$prog" "$figure" "$(awk -v a="$a" -v b="$b" -v hz="$hz" -v s="$rest" 'BEGIN { printf "%.1f", (b - a) / hz / s * 100 }')"
}

play() {
  local prog=$1 out="$work/play-$1.txt"
  if [ "$prog" = floor ]; then
    "$(binary floor)" --frames 1800 --stats > "$out" 2>/dev/null &
  else
    # shellcheck disable=SC2046
    "$(binary "$prog")" --data-dir "$(fresh_data)" --autoplay "$games" --seed 11 --stats $(extra "$prog") > "$out" 2>/dev/null &
  fi
  # CPU of the whole process while it plays: from 3 s after start (past start-up) to its last sample.
  local pid=$! a b t0 t1 s
  sleep 3
  a=$(awk '{ print $14 + $15 }' "/proc/$pid/stat" 2>/dev/null) || a=""
  t0=$(date +%s.%N) b=$a t1=$t0
  while s=$(awk '{ print $3, $14 + $15 }' "/proc/$pid/stat" 2>/dev/null) && [ "${s%% *}" != Z ]; do
    b=${s#* } t1=$(date +%s.%N)
    sleep 0.25
  done
  wait "$pid" || true
  [ -n "$a" ] && record "$prog" playcpu "$(awk -v a="$a" -v b="$b" -v hz="$hz" -v t0="$t0" -v t1="$t1" 'BEGIN { if (t1 - t0 > 1) printf "%.1f", (b - a) / hz / (t1 - t0) * 100 }')"
  record "$prog" first "$(sed -n 's/.*first frame *\([0-9.]*\) s.*/\1/p' "$out")"
  record "$prog" memory "$(sed -n 's/.*peak working set \([0-9.]*\) MB.*/\1/p' "$out")"
  read -r med p99 max < <(sed -n 's/^  update+draw *median \([0-9.]*\) ms, p99 \([0-9.]*\) ms, max \([0-9.]*\) ms.*/\1 \2 \3/p' "$out") || true
  record "$prog" median "${med:-}"; record "$prog" p99 "${p99:-}"; record "$prog" max "${max:-}"
  read -r smax < <(sed -n 's/^ *steady *median [0-9.]* ms, p99 [0-9.]* ms, max \([0-9.]*\) ms.*/\1/p' "$out") || true
  record "$prog" steadymax "${smax:-}"
  record "$prog" alloc "$(sed -n 's/.*allocated *\([0-9.]*\) bytes a frame.*/\1/p' "$out")"
  read -r salloc still < <(sed -n 's/^ *steady *\([0-9.]*\) bytes a frame on average, \([0-9.]*\) % of frames allocate nothing.*/\1 \2/p' "$out") || true
  record "$prog" steadyalloc "${salloc:-}"; record "$prog" still "${still:-}"
  read -r g0 g1 g2 < <(sed -n 's/.*collections *gen0 \([0-9]*\), gen1 \([0-9]*\), gen2 \([0-9]*\).*/\1 \2 \3/p' "$out") || true
  # Every collection counts in gen0's counter, a full one in all three: gen0 is the number of collections.
  [ -z "${g0:-}" ] || { record "$prog" gc "$g0"; record "$prog" gc2 "$g2"; }
  read -r imed ip1 ip99 < <(sed -n 's/.*interval *median \([0-9.]*\) ms, p1 \([0-9.]*\) ms, p99 \([0-9.]*\) ms.*/\1 \2 \3/p' "$out") || true
  [ -n "${imed:-}" ] && { record "$prog" intmed "$imed"; record "$prog" intp1 "$ip1"; record "$prog" intp99 "$ip99"; }
  return 0
}

# A player's start: the splash as the first frame, timed by --stats over a one-second capture run
# (the play run opens the game scene straight away, which brings the full atlas into its first frame).
splash_start() {
  local prog=$1 d
  if [ "$prog" = floor ]; then
    record floor splash "$("$(binary floor)" --frames 60 --stats 2>/dev/null | sed -n 's/.*first frame *\([0-9.]*\) s.*/\1/p')"
    return
  fi
  d=$(fresh_data)
  # shellcheck disable=SC2046
  record "$prog" splash "$("$(binary "$prog")" --data-dir "$d" --stats --capture "$d/x.png" $(extra "$prog") 2>/dev/null \
    | sed -n 's/.*first frame *\([0-9.]*\) s.*/\1/p')"
}

for r in $(seq "$runs"); do
  echo "run $r of $runs ..." >&2
  for prog in $programs; do
    if [ "$prog" = floor ]; then
      record floor load "$(cut -d' ' -f1 /proc/loadavg)"
      splash_start floor
      rest_cpu floor home
      rest_cpu floor scene --skip-unchanged
    else
      record "$prog" load "$(cut -d' ' -f1 /proc/loadavg)"
      splash_start "$prog"
      rest_cpu "$prog" home --data-dir "$(fresh_data)"
      rest_cpu "$prog" scene --data-dir "$(fresh_data)" --scene GameScene
    fi
    play "$prog"
  done
done

# One line a figure: each program's median (lowest-highest), then each game's ratio to the floor.
awk -v programs="$programs" -v runs="$runs" -v games="$games" '
  { v[$1, $2, ++n[$1, $2]] = $3 }
  function median(p, f,   k, i, j, t, a) {
    k = n[p, f]; if (k == 0) return "";
    for (i = 1; i <= k; i++) a[i] = v[p, f, i] + 0;
    for (i = 1; i <= k; i++) for (j = i + 1; j <= k; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    lo[p, f] = a[1]; hi[p, f] = a[k];
    return (k % 2) ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2;
  }
  END {
    np = split(programs, P, " ");
    split("load splash first memory home scene playcpu median p99 max steadymax alloc steadyalloc still gc gc2 intmed intp1 intp99", F, " ");
    name["first"] = "start to first frame, autoplay straight into a game (s)";
    name["splash"] = "start to first frame, a player'"'"'s start: the splash (s; floor: its one frame)"; name["memory"] = "peak resident memory (MB)";
    name["home"] = "CPU, home screen at rest (% of a core)"; name["scene"] = "CPU, game scene at rest (% of a core; floor: skipping unchanged frames)";
    name["load"] = "machine load (1-min average as a round starts)"; noratio["load"] = 1;
    name["playcpu"] = "CPU during play (% of a core)";
    name["median"] = "update+draw in play, median (ms)"; name["p99"] = "update+draw in play, p99 (ms)";
    name["max"] = "update+draw in play, max (ms)"; name["steadymax"] = "  max after the first second (ms)";
    name["alloc"] = "bytes allocated a frame in play";
    name["steadyalloc"] = "  after the first second"; name["still"] = "  frames that allocate nothing (%)"; name["gc"] = "collections in the play run";
    name["gc2"] = "  of them full (gen2)";
    name["intmed"] = "frame interval in play, median (ms)"; name["intp1"] = "frame interval in play, p1 (ms)";
    name["intp99"] = "frame interval in play, p99 (ms)";
    printf "%d runs each, alternating; play: --autoplay %d --seed 11 (the floor: 1800 frames)\n\n", runs, games;
    printf "| figure |"; for (i = 1; i <= np; i++) printf " %s |", P[i];
    for (i = 1; i <= np; i++) if (P[i] != "floor") printf " %s / floor |", P[i];
    printf "\n|---|"; for (i = 1; i <= np; i++) printf "---|"; for (i = 1; i <= np; i++) if (P[i] != "floor") printf "---|"; printf "\n";
    for (f = 1; f in F; f++) {
      key = F[f]; any = 0; fl = "";
      for (i = 1; i <= np; i++) { m[i] = median(P[i], key); if (m[i] != "") any = 1 }
      if (!any) continue;
      printf "| %s |", name[key];
      for (i = 1; i <= np; i++) {
        if (m[i] == "") { printf " - |"; continue }
        if (lo[P[i], key] == hi[P[i], key]) printf " %g |", m[i];
        else printf " %g (%g-%g) |", m[i], lo[P[i], key], hi[P[i], key];
        if (P[i] == "floor") fl = m[i];
      }
      for (i = 1; i <= np; i++) if (P[i] != "floor") {
        if (noratio[key] || m[i] == "" || fl == "" || fl + 0 == 0) printf " |"; else printf " %.2f |", m[i] / fl;
      }
      printf "\n";
    }
  }' "$results"
