-- Rewarded videos by what they were for: "claim" when the install's last progression row before the video
-- was a level's Complete (the win panel's Claim), else "hint". A video is watched when its RewardReceived came
-- just before it closed (Show); one closed without it was left early.
SELECT
    placement,
    count() AS shown,
    sum(watched) AS watched,
    round(100 * watched / shown, 1) AS watch_pct,
    uniqExact(install_id) AS installs
FROM
(
    SELECT
        install_id,
        row.1 AS what,
        row.2 AS previous,
        row.3 AS after_complete,
        if(after_complete, 'claim', 'hint') AS placement,
        previous = 'reward' AS watched
    FROM
    (
        SELECT
            install_id,
            arrayMap(r -> r.2, arraySort(r -> r.1, groupArray((seq, multiIf(kind = 'progression', status, ad_action = 'RewardReceived', 'reward', 'show'))))) AS whats,
            arrayCumSum(arrayMap(w -> w IN ('Start', 'Complete', 'Fail'), whats)) AS group_no,
            arrayFilter(w -> w IN ('Start', 'Complete', 'Fail'), whats) AS progressions,
            arrayMap((w, i) -> (w, if(i = 1, '', whats[i - 1]), group_no[i] > 0 AND progressions[group_no[i]] = 'Complete'), whats, arrayEnumerate(whats)) AS rows
        FROM tilewalk_events FINAL
        WHERE (kind = 'progression' AND status IN ('Start', 'Complete', 'Fail'))
           OR (kind = 'ad' AND ad_type = 'RewardedVideo' AND ad_action IN ('Show', 'RewardReceived'))
        GROUP BY install_id
    )
    ARRAY JOIN rows AS row
    WHERE what = 'show'
)
GROUP BY placement
ORDER BY placement
