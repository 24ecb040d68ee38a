#!/usr/bin/env bash
# Download throughput: HttpDownloadManager.Download (with its MD5 check, frame loop running) against
# `curl -o` + `md5sum` and `curl` alone, fetching the same files from a local nginx into the same folder.
# "engine" warms the process up with one tiny download first; "engine-cold" times the process's first download.
# Usage: bench/Download.Bench/run.sh [rounds]   (default 5; cases are interleaved within each round)
set -euo pipefail
cd "$(dirname "$0")/../.."
ROUNDS="${1:-5}"
PORT="${BENCH_PORT:-18631}"
WORK="$PWD/artifacts/download-bench"
SIZES_MIB=(64 512)

if ! command -v nginx >/dev/null 2>&1 && [ ! -x /usr/sbin/nginx ]; then
  apt-get update -qq && apt-get install -y -qq nginx >/dev/null
fi
NGINX="$(command -v nginx || echo /usr/sbin/nginx)"

mkdir -p "$WORK/www" "$WORK/tmp" "$WORK/out"
chmod 755 "$PWD/artifacts" "$WORK" "$WORK/www"
for mib in "${SIZES_MIB[@]}"; do
  f="$WORK/www/file$mib.bin"
  [ -f "$f" ] || head -c "$((mib * 1024 * 1024))" /dev/urandom > "$f"
done
printf 'warm' > "$WORK/www/warmup.bin"
chmod 644 "$WORK"/www/*

cat > "$WORK/nginx.conf" <<CONF
worker_processes 1;
pid $WORK/nginx.pid;
error_log $WORK/error.log warn;
events { worker_connections 64; }
http {
  access_log off;
  sendfile on;
  tcp_nopush on;
  keepalive_timeout 10;
  default_type application/octet-stream;
  client_body_temp_path $WORK/tmp/body;
  proxy_temp_path $WORK/tmp/proxy;
  fastcgi_temp_path $WORK/tmp/fastcgi;
  uwsgi_temp_path $WORK/tmp/uwsgi;
  scgi_temp_path $WORK/tmp/scgi;
  server {
    listen 127.0.0.1:$PORT;
    root $WORK/www;
  }
}
CONF

"$NGINX" -c "$WORK/nginx.conf" -p "$WORK" -g 'daemon off;' &
NGINX_PID=$!
trap 'kill "$NGINX_PID" 2>/dev/null || true; wait "$NGINX_PID" 2>/dev/null || true' EXIT
for _ in $(seq 1 50); do
  curl -s -o /dev/null "http://127.0.0.1:$PORT/warmup.bin" && break
  sleep 0.1
done

dotnet build bench/Download.Bench -c Release -v q -nologo >/dev/null
BENCH="bench/Download.Bench/bin/Release/net10.0/Download.Bench.dll"
RESULTS="$WORK/results.tsv"
: > "$RESULTS"
now() { date +%s.%N; }

for round in $(seq 1 "$ROUNDS"); do
  for mib in "${SIZES_MIB[@]}"; do
    src="$WORK/www/file$mib.bin"
    url="http://127.0.0.1:$PORT/file$mib.bin"
    size=$(stat -c %s "$src")
    digest=$(md5sum "$src" | cut -d' ' -f1)
    target="$WORK/out/file$mib.bin"

    for warm in warm cold; do
      rm -f "$target"*
      warmup_url="http://127.0.0.1:$PORT/warmup.bin"
      case_name=engine
      if [ "$warm" = cold ]; then warmup_url=none; case_name=engine-cold; fi
      line=$(dotnet "$BENCH" "$url" "$size" "$digest" "$target" "$warmup_url")
      read -r secs peak frame status <<<"$line"
      [ "$status" = None ] || { echo "engine download failed: $line" >&2; exit 1; }
      printf '%s\t%s\t%s\t%s\t%s\n' "$mib" "$case_name" "$secs" "$peak" "$frame" >> "$RESULTS"
    done

    rm -f "$target"*
    t0=$(now); curl -s -o "$target" "$url"; md5sum "$target" >/dev/null; t1=$(now)
    printf '%s\tcurl+md5sum\t%s\t-\t-\n' "$mib" "$(awk -v a="$t0" -v b="$t1" 'BEGIN{printf "%.3f", b-a}')" >> "$RESULTS"

    rm -f "$target"*
    t0=$(now); curl -s -o "$target" "$url"; t1=$(now)
    printf '%s\tcurl\t%s\t-\t-\n' "$mib" "$(awk -v a="$t0" -v b="$t1" 'BEGIN{printf "%.3f", b-a}')" >> "$RESULTS"
  done
  echo "round $round of $ROUNDS done" >&2
done
rm -f "$WORK"/out/*

python3 - "$RESULTS" <<'PY'
import statistics, sys
rows = [l.rstrip("\n").split("\t") for l in open(sys.argv[1])]
def stats(xs): return "median %.3f  min %.3f  max %.3f" % (statistics.median(xs), min(xs), max(xs))
for mib in sorted({int(r[0]) for r in rows}):
    print(f"{mib} MiB")
    times = {}
    for case in ("engine", "engine-cold", "curl+md5sum", "curl"):
        sel = [r for r in rows if int(r[0]) == mib and r[1] == case]
        times[case] = [float(r[2]) for r in sel]
        print(f"  {case:12s} seconds: {stats(times[case])}")
        if case.startswith("engine"):
            print(f"  {'':12s} peak MiB: {stats([float(r[3]) for r in sel])}")
            print(f"  {'':12s} longest frame ms: {stats([float(r[4]) for r in sel])}")
    for case in ("engine", "engine-cold"):
        ratio = statistics.median(times[case]) / statistics.median(times["curl+md5sum"])
        print(f"  {case} / (curl+md5sum), medians: {ratio:.3f}")
PY
