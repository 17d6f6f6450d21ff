#!/usr/bin/env bash
# The measured run of the README: a private ClickHouse and the collector on 127.0.0.1, then LoadPlayers
# with PLAYERS simulated installs for SECONDS, three times: undisturbed, with the collector killed
# (SIGKILL) and started again mid-run, and with ClickHouse killed and started again mid-run. Each phase
# writes to a fresh table and ends with count() FINAL against the rows acknowledged.
# usage: tools/LoadPlayers/run-scale.sh [PLAYERS] [SECONDS]     (defaults 1000 and 60)
set -euo pipefail
PLAYERS=${1:-1000}
SECONDS_RUN=${2:-60}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
WORK=$(mktemp -d /tmp/tilewalk-scale.XXXXXX)
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
CH_HTTP=$(free_port); CH_TCP=$(free_port); COLLECTOR_PORT=$(free_port)
CH="http://127.0.0.1:$CH_HTTP/"
COLLECTOR="http://127.0.0.1:$COLLECTOR_PORT/"
CH_PID=""; COLLECTOR_PID=""
cleanup() {
  [ -n "$COLLECTOR_PID" ] && kill "$COLLECTOR_PID" 2>/dev/null || true
  [ -n "$CH_PID" ] && kill "$CH_PID" 2>/dev/null || true
  wait 2>/dev/null || true
}
trap cleanup EXIT

q() { curl -sS --fail-with-body --data-binary "$1" "$CH"; }

cat > "$WORK/users.xml" <<XML
<?xml version="1.0"?>
<yandex>
  <profiles><default><log_queries>1</log_queries></default></profiles>
  <users><default><password></password><networks><ip>127.0.0.1</ip></networks><profile>default</profile><quota>default</quota></default></users>
  <quotas><default></default></quotas>
</yandex>
XML
cat > "$WORK/config.xml" <<XML
<?xml version="1.0"?>
<yandex>
  <logger><level>warning</level><log>$WORK/server.log</log><errorlog>$WORK/server.err.log</errorlog><console>0</console></logger>
  <http_port>$CH_HTTP</http_port><tcp_port>$CH_TCP</tcp_port><listen_host>127.0.0.1</listen_host>
  <path>$WORK/data/</path><tmp_path>$WORK/tmp/</tmp_path><user_files_path>$WORK/user_files/</user_files_path>
  <format_schema_path>$WORK/format_schemas/</format_schema_path><users_config>$WORK/users.xml</users_config>
  <default_profile>default</default_profile><default_database>default</default_database>
  <mark_cache_size>268435456</mark_cache_size><uncompressed_cache_size>268435456</uncompressed_cache_size>
  <query_log><database>system</database><table>query_log</table><flush_interval_milliseconds>1000</flush_interval_milliseconds></query_log>
</yandex>
XML

start_clickhouse() {
  clickhouse-server --config-file="$WORK/config.xml" >>"$WORK/clickhouse.out" 2>&1 &
  CH_PID=$!
  for _ in $(seq 1 300); do curl -s "${CH}ping" 2>/dev/null | grep -q Ok && return 0; sleep 0.2; done
  echo "ClickHouse did not come up"; tail -5 "$WORK/server.err.log"; exit 1
}

start_collector() {
  local table=$1
  dotnet "$ROOT/src/Tilewalk.Collector/bin/Release/net10.0/Tilewalk.Collector.dll" --urls "http://127.0.0.1:$COLLECTOR_PORT" \
    --contentRoot "$ROOT/src/Tilewalk.Collector" \
    --Collector:ClickHouseUrl="$CH" --Collector:ClickHouseUser=default --Collector:Table="$table" >>"$WORK/collector.log" 2>&1 &
  COLLECTOR_PID=$!
  for _ in $(seq 1 200); do curl -s "${COLLECTOR}healthz" 2>/dev/null | grep -q ok && return 0; sleep 0.1; done
  echo "the collector did not come up"; tail -20 "$WORK/collector.log"; exit 1
}

cpu_seconds() { # utime + stime of a process, in seconds
  awk -v t="$(getconf CLK_TCK)" '{ print ($14 + $15) / t }' "/proc/$1/stat"
}

echo "building"
dotnet build -c Release "$ROOT/src/Tilewalk.Collector" -v q -nologo >/dev/null
dotnet build -c Release "$ROOT/tools/LoadPlayers" -v q -nologo >/dev/null
start_clickhouse
echo "ClickHouse $(q 'SELECT version()') on 127.0.0.1:$CH_HTTP, collector on 127.0.0.1:$COLLECTOR_PORT, work folder $WORK"

phase() {
  local name=$1 disturb=$2 table="events_${1//-/_}"
  q "DROP TABLE IF EXISTS $table"
  sed "s/tilewalk_events/$table/" "$ROOT/deploy/clickhouse/schema.sql" | curl -sS --fail-with-body --data-binary @- "$CH"
  start_collector "$table"
  q "SYSTEM FLUSH LOGS" >/dev/null 2>&1 || true
  local since; since=$(q "SELECT toString(now())")
  local ch_cpu0 col_cpu0; ch_cpu0=$(cpu_seconds "$CH_PID"); col_cpu0=$(cpu_seconds "$COLLECTOR_PID")
  echo; echo "== $name: $PLAYERS players, $SECONDS_RUN s"
  dotnet "$ROOT/tools/LoadPlayers/bin/Release/net10.0/LoadPlayers.dll" --collector "$COLLECTOR" --players "$PLAYERS" \
    --seconds "$SECONDS_RUN" --clickhouse "$CH" --table "$table" >"$WORK/$name.out" 2>&1 &
  local load=$!
  local ch_cpu_lost=0 col_cpu_lost=0
  if [ "$disturb" = collector ]; then
    sleep $((SECONDS_RUN / 3))
    col_cpu_lost=$(echo "$(cpu_seconds "$COLLECTOR_PID") - $col_cpu0" | bc)
    kill -9 "$COLLECTOR_PID"; wait "$COLLECTOR_PID" 2>/dev/null || true
    echo "collector killed (SIGKILL) at $((SECONDS_RUN / 3)) s; started again 3 s later"
    sleep 3
    start_collector "$table"; col_cpu0=$(cpu_seconds "$COLLECTOR_PID")
  elif [ "$disturb" = clickhouse ]; then
    sleep $((SECONDS_RUN / 3))
    ch_cpu_lost=$(echo "$(cpu_seconds "$CH_PID") - $ch_cpu0" | bc)
    kill -9 "$CH_PID"; wait "$CH_PID" 2>/dev/null || true
    echo "ClickHouse killed (SIGKILL) at $((SECONDS_RUN / 3)) s; started again 3 s later"
    sleep 3
    start_clickhouse; ch_cpu0=$(cpu_seconds "$CH_PID")
  fi
  local rc=0
  wait "$load" || rc=$?
  cat "$WORK/$name.out"
  local ch_cpu col_cpu
  ch_cpu=$(echo "$(cpu_seconds "$CH_PID") - $ch_cpu0 + $ch_cpu_lost" | bc)
  col_cpu=$(echo "$(cpu_seconds "$COLLECTOR_PID") - $col_cpu0 + $col_cpu_lost" | bc)
  q "SYSTEM FLUSH LOGS" >/dev/null 2>&1 || sleep 2
  local held; held=$(q "SELECT count() FROM $table FINAL")
  local raw; raw=$(q "SELECT count() FROM $table")
  # Inserts the collector made into this phase's table that ClickHouse finished (its log of a killed server may miss the last second).
  q "SELECT count() AS inserts, sum(written_rows) AS rows, round(sum(written_rows) / count()) AS rows_per_insert,
            round(count() / greatest(1, dateDiff('second', min(event_time), max(event_time))), 2) AS inserts_per_s,
            max(query_duration_ms) AS max_insert_ms
     FROM system.query_log
     WHERE type = 2 AND event_time >= toDateTime('$since') AND query LIKE 'INSERT INTO $table %'
     FORMAT Vertical" | sed 1d
  echo "rows in table $raw, count() FINAL $held"
  echo "clickhouse-server CPU ${ch_cpu} s = $(echo "scale=4; $ch_cpu * 1000 / $held" | bc) s per 1000 events; collector CPU ${col_cpu} s = $(echo "scale=4; $col_cpu * 1000 / $held" | bc) s per 1000 events"
  kill "$COLLECTOR_PID"; wait "$COLLECTOR_PID" 2>/dev/null || true; COLLECTOR_PID=""
  [ "$rc" = 0 ] && echo "$name: nothing lost" || echo "$name: LoadPlayers exit $rc"
  return "$rc"
}

status=0
phase steady none || status=1
phase collector-killed collector || status=1
phase clickhouse-killed clickhouse || status=1
exit $status
