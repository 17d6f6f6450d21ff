-- Day-1 and day-7 retention by install cohort: of the installs whose first event fell on a day, how
-- many sent an event again exactly one and seven days later. A cohort too young to tell (its day 1
-- or day 7 lies after the last day in the table) shows NULL rather than a false 0 %.
SELECT
    first_day AS cohort_day,
    count() AS installs,
    sum(has(days, first_day + 1)) AS day1_returned,
    if(first_day + 1 <= last_day, round(100 * day1_returned / installs, 1), NULL) AS day1_pct,
    sum(has(days, first_day + 7)) AS day7_returned,
    if(first_day + 7 <= last_day, round(100 * day7_returned / installs, 1), NULL) AS day7_pct
FROM
(
    SELECT
        install_id,
        min(event_date) AS first_day,
        groupUniqArray(event_date) AS days
    FROM tilewalk_events FINAL
    GROUP BY install_id
)
CROSS JOIN
(
    SELECT max(event_date) AS last_day
    FROM tilewalk_events FINAL
)
GROUP BY cohort_day, last_day
ORDER BY cohort_day
