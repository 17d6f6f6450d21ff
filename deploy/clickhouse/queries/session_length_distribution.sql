-- How long sessions last, in bands: the desktop's session_end rows and their duration_ms. Every band is
-- listed, an empty one with 0 sessions.
SELECT
    band,
    label,
    sessions
FROM
(
    SELECT
        arrayJoin([1, 2, 3, 4, 5]) AS band,
        ['under 1 min', '1-3 min', '3-10 min', '10-30 min', '30 min or more'][band] AS label
)
ANY LEFT JOIN
(
    SELECT
        multiIf(duration_ms < 60000, 1, duration_ms < 180000, 2, duration_ms < 600000, 3, duration_ms < 1800000, 4, 5) AS band,
        count() AS sessions
    FROM tilewalk_events FINAL
    WHERE source = 'desktop' AND kind = 'session_end'
    GROUP BY band
) USING band
ORDER BY band
