-- Cohorts: per first-seen day (UTC), the installs and the % of them that sent anything again exactly 1, 3, 7,
-- 14 and 30 days later. A cell whose day lies after the last day in the table is NULL (too young to tell),
-- never a false 0 %.
SELECT
    first_day AS cohort_day,
    count() AS installs,
    if(first_day + 1 <= last_day, round(100 * sum(has(days, first_day + 1)) / installs, 1), NULL) AS day1_pct,
    if(first_day + 3 <= last_day, round(100 * sum(has(days, first_day + 3)) / installs, 1), NULL) AS day3_pct,
    if(first_day + 7 <= last_day, round(100 * sum(has(days, first_day + 7)) / installs, 1), NULL) AS day7_pct,
    if(first_day + 14 <= last_day, round(100 * sum(has(days, first_day + 14)) / installs, 1), NULL) AS day14_pct,
    if(first_day + 30 <= last_day, round(100 * sum(has(days, first_day + 30)) / installs, 1), NULL) AS day30_pct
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
