-- The level funnel: for each level (numbered as the player sees it, the first level is 1), the
-- installs that started it, the installs that completed it, and the hints taken there. Players are
-- counted by install, so a level started again at a later launch counts once.
-- The level column is the level being played, so a level's start and its completion share it
-- (the game's own progression2 field names a start by the levels already won).
-- A hint is the design event "Hint_Ad : LevelN", sent with the level on show.
SELECT
    lvl AS level,
    uniqExactIf(install_id, kind = 'progression' AND status = 'Start') AS players_started,
    uniqExactIf(install_id, kind = 'progression' AND status = 'Complete') AS players_completed,
    if(players_started = 0, 0, round(100 * players_completed / players_started, 1)) AS completed_pct,
    countIf(kind = 'design') AS hints,
    uniqExactIf(install_id, kind = 'design') AS players_hinted
FROM
(
    SELECT
        install_id,
        kind,
        status,
        level AS lvl
    FROM tilewalk_events FINAL
    WHERE (kind = 'progression' AND status IN ('Start', 'Complete'))
       OR (kind = 'design' AND startsWith(name, 'Hint_Ad : Level'))
)
WHERE lvl > 0
GROUP BY lvl
ORDER BY lvl
