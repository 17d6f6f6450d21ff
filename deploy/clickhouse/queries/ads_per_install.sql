-- Rewarded videos and interstitials per install: for each number of ads, how many installs saw that
-- many rewarded videos and how many saw that many interstitials (installs that saw none count at 0).
SELECT
    shown AS ads,
    countIf(ad = 'RewardedVideo') AS installs_rewarded,
    countIf(ad = 'Interstitial') AS installs_interstitial
FROM
(
    SELECT
        pair.1 AS ad,
        pair.2 AS shown
    FROM
    (
        SELECT
            install_id,
            countIf(kind = 'ad' AND ad_type = 'RewardedVideo' AND ad_action = 'Show') AS rewarded,
            countIf(kind = 'ad' AND ad_type = 'Interstitial' AND ad_action = 'Show') AS interstitials
        FROM tilewalk_events FINAL
        GROUP BY install_id
    )
    ARRAY JOIN [('RewardedVideo', rewarded), ('Interstitial', interstitials)] AS pair
)
GROUP BY ads
ORDER BY ads
