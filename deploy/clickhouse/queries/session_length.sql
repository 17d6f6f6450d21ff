-- Session length per day: the desktop's session_end rows (sent on every clean exit) carry the
-- session's length. A session killed before its end sends none and is not counted.
SELECT
    event_date AS day,
    count() AS sessions,
    uniqExact(install_id) AS installs,
    round(avg(duration_ms) / 1000, 1) AS mean_seconds,
    round(quantileExact(0.5)(duration_ms) / 1000, 1) AS median_seconds,
    round(quantileExact(0.9)(duration_ms) / 1000, 1) AS p90_seconds
FROM tilewalk_events FINAL
WHERE source = 'desktop' AND kind = 'session_end'
GROUP BY day
ORDER BY day
