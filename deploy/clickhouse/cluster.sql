-- Tilewalk analytics events over several ClickHouse servers (shards), for ClickHouse 18.16 (Debian's).
-- Run the two statements on every server of the cluster; the cluster is named "tilewalk" in each
-- server's <remote_servers> (see README, "Analytics in ClickHouse"). The collectors write to
-- tilewalk_events, the Distributed table, on any server, and the studio reads it the same way.
--
-- Rows go to a shard by install_id: every resend of an event, and every event of one install, lands
-- on the same shard, so ReplacingMergeTree still folds the repeats there and FINAL counts each event
-- once. The collectors must insert with insert_distributed_sync=1 (put it in Collector:ClickHouseUrl,
-- e.g. http://clickhouse:8123/?insert_distributed_sync=1): then ClickHouse answers an insert only
-- once every shard holds its rows, and a 2xx to a game still means stored.
--
-- For copies of each shard, with ZooKeeper: make the local table
-- ReplicatedReplacingMergeTree('/clickhouse/tables/{shard}/tilewalk_events_local', '{replica}'),
-- set <internal_replication>true</internal_replication> in each shard of <remote_servers>, and add
-- ON CLUSTER tilewalk to both statements to run them once for all servers.
-- On a current server the notes of schema.sql apply here too (DateTime64, LowCardinality, TTL).
CREATE TABLE IF NOT EXISTS tilewalk_events_local
(
    event_date Date,
    event_time DateTime,
    event_ms UInt16,
    received_at DateTime,
    event_id String,
    install_id String,
    session_id String,
    seq UInt64,
    app_version String,
    platform String,
    source String,
    kind String,
    level Int32,
    name String,
    status String,
    ad_action String,
    ad_type String,
    placement String,
    duration_ms Int64,
    fields String,
    remote_keys Array(String),
    remote_values Array(String)
)
ENGINE = ReplacingMergeTree()
PARTITION BY toYYYYMM(event_date)
ORDER BY (kind, event_date, install_id, event_id);

CREATE TABLE IF NOT EXISTS tilewalk_events AS tilewalk_events_local
ENGINE = Distributed(tilewalk, default, tilewalk_events_local, cityHash64(install_id));
