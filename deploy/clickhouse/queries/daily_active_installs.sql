-- Daily active installs: installs that sent at least one event on the day (the game's clock, UTC),
-- and how many of them were new that day (their first event ever).
SELECT
    day,
    active_installs,
    new_installs
FROM
(
    SELECT
        event_date AS day,
        uniqExact(install_id) AS active_installs
    FROM tilewalk_events FINAL
    GROUP BY day
)
ANY LEFT JOIN
(
    SELECT
        first_day AS day,
        count() AS new_installs
    FROM
    (
        SELECT install_id, min(event_date) AS first_day
        FROM tilewalk_events FINAL
        GROUP BY install_id
    )
    GROUP BY day
) USING day
ORDER BY day
