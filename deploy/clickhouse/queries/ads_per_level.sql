-- Rewarded videos and interstitials per level (the level on show when the ad event was sent), with
-- the installs that started the level, so each figure can be read per player of that level.
-- A rewarded video counts when it closed (Show), and as watched when its reward was given.
SELECT
    lvl AS level,
    uniqExactIf(install_id, kind = 'progression') AS players,
    countIf(kind = 'ad' AND ad_type = 'RewardedVideo' AND ad_action = 'Show') AS rewarded_shown,
    countIf(kind = 'ad' AND ad_type = 'RewardedVideo' AND ad_action = 'RewardReceived') AS rewarded_watched,
    countIf(kind = 'ad' AND ad_type = 'Interstitial' AND ad_action = 'Show') AS interstitials,
    if(players = 0, 0, round(rewarded_shown / players, 2)) AS rewarded_per_player,
    if(players = 0, 0, round(interstitials / players, 2)) AS interstitials_per_player
FROM
(
    SELECT
        install_id,
        kind,
        ad_type,
        ad_action,
        level AS lvl
    FROM tilewalk_events FINAL
    WHERE (kind = 'progression' AND status = 'Start')
       OR (kind = 'ad' AND ad_type IN ('RewardedVideo', 'Interstitial'))
)
WHERE lvl > 0
GROUP BY lvl
ORDER BY lvl
