-- Level difficulty from real play, per level (as the player sees it, from 1): installs that started it, starts,
-- installs that completed it, restarts (starts after an install's first, before its completion) and skips
-- (installs that went on to a later level without completing this one) per starter, hints per completion,
-- the median time from the first start in the completing session to the completion, and the installs that
-- stopped there for good: their furthest level, not completed, and nothing from them in the table's last 7 days.
-- stopped_pct and reached_pct are of the installs that started level 1: the drop-off curve.
SELECT
    lvl AS level,
    count() AS players_started,
    sum(starts) AS all_starts,
    sum(completed) AS players_completed,
    round(100 * players_completed / players_started, 1) AS completed_pct,
    sum(restarts) AS restarts,
    round(restarts / players_started, 2) AS restarts_per_player,
    sum(skipped) AS skipped,
    round(100 * skipped / players_started, 1) AS skipped_pct,
    sum(hints) AS hints,
    if(players_completed = 0, NULL, round(hints / players_completed, 2)) AS hints_per_completion,
    if(players_completed = 0, NULL, round(quantileExactIf(0.5)(seconds, completed = 1), 1)) AS median_seconds_to_complete,
    sum(stopped) AS stopped_here,
    round(100 * stopped_here / any(level1_players), 1) AS stopped_pct,
    round(100 * players_started / any(level1_players), 1) AS reached_pct
FROM
(
    SELECT
        install_id,
        lvl,
        starts,
        completed,
        restarts,
        hints,
        seconds,
        completed = 0 AND furthest > lvl AS skipped,
        completed = 0 AND furthest = lvl AND last_day + 7 <= table_last_day AS stopped,
        level1_players
    FROM
    (
        SELECT
            install_id,
            lvl,
            countIf(st = 'Start') AS starts,
            countIf(st = 'Complete') > 0 AS completed,
            minIf(t, st = 'Complete') AS done_at,
            argMinIf(session_id, t, st = 'Complete') AS done_session,
            groupArrayIf((t, session_id), st = 'Start') AS start_rows,
            arrayFilter(r -> completed = 0 OR r.1 <= done_at, start_rows) AS before_done,
            greatest(0, length(before_done) - 1) AS restarts,
            countIf(st = 'hint') AS hints,
            if(completed, (done_at - arrayReduce('min', arrayMap(r -> r.1, arrayFilter(r -> r.2 = done_session, before_done)))) / 1000, 0) AS seconds,
            any(furthest_level) AS furthest,
            any(last_seen) AS last_day
        FROM
        (
            SELECT
                install_id,
                session_id,
                level AS lvl,
                toUInt64(event_time) * 1000 + event_ms AS t,
                if(kind = 'design', 'hint', status) AS st
            FROM tilewalk_events FINAL
            WHERE level > 0
              AND ((kind = 'progression' AND status IN ('Start', 'Complete')) OR (kind = 'design' AND startsWith(name, 'Hint_Ad : Level')))
        )
        ANY LEFT JOIN
        (
            SELECT
                install_id,
                maxIf(level, kind = 'progression' AND status = 'Start') AS furthest_level,
                max(event_date) AS last_seen
            FROM tilewalk_events FINAL
            GROUP BY install_id
        ) USING install_id
        GROUP BY install_id, lvl
        HAVING starts > 0
    )
    CROSS JOIN
    (
        SELECT
            max(event_date) AS table_last_day,
            uniqExactIf(install_id, kind = 'progression' AND status = 'Start' AND level = 1) AS level1_players
        FROM tilewalk_events FINAL
    )
)
GROUP BY lvl
ORDER BY lvl
