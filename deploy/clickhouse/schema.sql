-- Tilewalk analytics events, written by the collector (INSERT ... FORMAT JSONEachRow), for
-- ClickHouse 18.16 (Debian's). A batch whose answer was lost is sent again; ReplacingMergeTree folds
-- the repeats of an event together (they share the whole sort key, event_id last), so read with
-- FINAL to count every event once.
-- On a current server: event_time DateTime64(3) in place of event_time + event_ms,
-- LowCardinality(String) for source, kind, platform, app_version, status, ad_action, ad_type and
-- placement, and a TTL (e.g. TTL event_date + INTERVAL 2 YEAR) to drop old months.
CREATE TABLE IF NOT EXISTS tilewalk_events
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
ORDER BY (kind, event_date, install_id, event_id)
