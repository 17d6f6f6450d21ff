-- How long sessions last, in bands: the desktop's session_end rows and their duration_ms.
SELECT
    band,
    label,
    count() AS sessions
FROM
(
    SELECT
        multiIf(duration_ms < 60000, 1, duration_ms < 180000, 2, duration_ms < 600000, 3, duration_ms < 1800000, 4, 5) AS band,
        multiIf(band = 1, 'under 1 min', band = 2, '1-3 min', band = 3, '3-10 min', band = 4, '10-30 min', '30 min or more') AS label
    FROM tilewalk_events FINAL
    WHERE source = 'desktop' AND kind = 'session_end'
)
GROUP BY band, label
ORDER BY band
