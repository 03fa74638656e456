#!/usr/bin/env bash
# The window's memory floor on this machine's driver, measured as the game's --stats measures rss_mb:
# a bare C program against the raylib library that Raylib-cs ships, and a bare C# Raylib-cs program (which carries the
# .NET runtime, as the game must), each opening a 1280x720 window on a virtual screen, drawing a line of text a frame
# for 900 frames and printing its resident memory. With --game, the game itself plays a copy of the given save beside
# them, interleaved, so the three figures come from the same minutes of a shared machine.
#
#   bench/BareWindow/measure.sh [--runs N] [--game path/to/loomstack --save path/to/save-folder]
#
# Prints each run's line, then the median of each. LOOMSTACK_SMAPS=file.txt in the environment keeps each program's
# memory map (/proc/self/smaps) as it stood for the figure (the last run's).
set -euo pipefail
cd "$(dirname "$0")/../.."

runs=5 game="" save=""
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --game) game=$2; shift 2 ;;
    --save) save=$2; shift 2 ;;
    *) echo "usage: $0 [--runs N] [--game path/to/loomstack --save path/to/save-folder]" >&2; exit 2 ;;
  esac
done
if [ -n "$game" ] && [ -z "$save" ]; then echo "--game needs --save (a folder to copy for each run)" >&2; exit 2; fi

work=$(mktemp -d /tmp/bare-window.XXXXXX)
trap 'rm -rf "$work"' EXIT

# The library as the game loads it: the one inside the restored Raylib-cs package.
dotnet build -c Release bench/BareWindow -v q -nologo >/dev/null
lib=$(find bench/BareWindow/bin/Release -path '*linux-x64/native/libraylib.so' | head -n 1)
[ -n "$lib" ] || lib=$(find "${NUGET_PACKAGES:-$HOME/.nuget/packages}/raylib-cs" -path '*linux-x64/native/libraylib.so' | sort | tail -n 1)
bare_cs=bench/BareWindow/bin/Release/net10.0/bare-window

bare_c=""
if command -v gcc >/dev/null 2>&1; then
  # The library names itself libraylib.so.550: link it under that name from a folder of our own.
  ln -s "$(readlink -f "$lib")" "$work/libraylib.so.550"
  gcc -O2 -o "$work/bare" bench/BareWindow/bare.c "$(readlink -f "$lib")" -Wl,-rpath,"$work"
  bare_c="$work/bare"
else
  echo "gcc not found: the C figure is left out" >&2
fi

screen=(xvfb-run -a -s "-screen 0 1280x720x24")
smaps() { [ -n "${LOOMSTACK_SMAPS:-}" ] && echo "${LOOMSTACK_SMAPS%.txt}-$1.txt" || true; }
: > "$work/c" ; : > "$work/cs" ; : > "$work/game"
for ((i = 1; i <= runs; i++)); do
  if [ -n "$bare_c" ]; then
    LOOMSTACK_SMAPS=$(smaps c) "${screen[@]}" "$bare_c" 2>/dev/null | grep '^bare' | tee -a "$work/c"
  fi
  LOOMSTACK_SMAPS=$(smaps cs) "${screen[@]}" "$bare_cs" 2>/dev/null | grep '^bare' | tee -a "$work/cs"
  if [ -n "$game" ]; then
    dir="$work/save$i"
    cp -r "$save" "$dir"
    LOOMSTACK_SMAPS=$(smaps game) timeout 600 "${screen[@]}" "$game" --save-dir "$dir" --autoplay --frames 900 --stats 2>/dev/null \
      | grep '^stats' | tee -a "$work/game"
    rm -rf "$dir"
  fi
done

median() { grep -o 'rss_mb=[0-9.]*' "$1" | cut -d= -f2 | sort -n | awk '{a[NR]=$1} END {if (NR) print (NR % 2 ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2)}'; }
[ -s "$work/c" ] && echo "median bare_c rss_mb=$(median "$work/c")"
echo "median bare_cs rss_mb=$(median "$work/cs")"
[ -s "$work/game" ] && echo "median game rss_mb=$(median "$work/game")"
exit 0
