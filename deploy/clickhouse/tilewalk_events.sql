-- Tilewalk analytics events, as the game uploads them (INSERT ... FORMAT JSONEachRow).
-- A batch that went out but whose answer was lost is sent again; ReplacingMergeTree on event_id
-- folds such repeats away, so read with FINAL (or GROUP BY event_id) to count every event once.
CREATE TABLE IF NOT EXISTS tilewalk_events
(
    event_id String,
    seq UInt64,
    source String,
    kind String,
    fields String,
    level Int32,
    recorded_at String
)
ENGINE = ReplacingMergeTree()
PARTITION BY substring(recorded_at, 1, 7)
ORDER BY event_id
