#!/usr/bin/env bash
# The held-connections rows that the server's memory bound, its sharing within an address and its
# storage reads' sharing are judged by, on SQLite and PostgreSQL, as deployed: the machine's open-file limit, no heap limit, 30 s
# of attack and a minute after, a published Release server. One run at a time under a lock, as each
# takes 2-4 GB and most of the machine; then the table of the rows.
#   BENCH_KINDS   kinds to run (default: one-stalled,one-stalled-many,slow-preface,own-address,unread-big-reads)
#   BENCH_SERVER  a published Bastionfray.Server.dll to attack (default: one published from this tree)
#   BENCH_LOCK    the lock file that keeps heavy benches one at a time (default: in the temp folder)
#   BENCH_OUT     where the output goes (default: a new temp folder)
set -euo pipefail
cd "$(dirname "$0")/.."
kinds="${BENCH_KINDS:-one-stalled,one-stalled-many,slow-preface,own-address,unread-big-reads}"
out="${BENCH_OUT:-$(mktemp -d)}"
lock="${BENCH_LOCK:-${TMPDIR:-/tmp}/bastionfray-bench.lock}"
mkdir -p "$out"
if [ -z "${BENCH_SERVER:-}" ]; then
  dotnet publish server -c Release -o "$out/server" > "$out/publish.txt"
  BENCH_SERVER="$out/server/Bastionfray.Server.dll"
fi
dotnet build -c Release bench > "$out/build.txt"
for kind in ${kinds//,/ }; do
  flock "$lock" env BASTIONFRAY_BENCH_HOLD="$kind" BASTIONFRAY_BENCH_LIMITS=default BASTIONFRAY_BENCH_DATABASES=sqlite,postgres \
    BASTIONFRAY_BENCH_HEAP_LIMIT=none BASTIONFRAY_BENCH_SECONDS=30 BASTIONFRAY_BENCH_AFTER_SECONDS=60 \
    BASTIONFRAY_BENCH_SERVER="$BENCH_SERVER" bench/bin/Release/net10.0/Bastionfray.Bench held-connections | tee -a "$out/held-connections.txt"
done
echo
echo "| attack | database | the game's rounds during the attack | peak resident MB against idle + budget + 64 MB | a minute after | load |"
echo "|---|---|---|---|---|---|"
grep -h "^    row: " "$out/held-connections.txt" | sed 's/^    row: //'
echo "(all output in $out)"
