-- Ad revenue, in proxies, per day (UTC): installs active that day, ads shown (rewarded videos closed,
-- interstitials and banners shown) and shown per active install, sessions (session_start rows) and
-- interstitials per session.
SELECT
    event_date AS day,
    uniqExact(install_id) AS active_installs,
    countIf(kind = 'ad' AND ad_action = 'Show' AND ad_type IN ('RewardedVideo', 'Interstitial', 'Banner')) AS impressions,
    round(impressions / active_installs, 2) AS impressions_per_install,
    countIf(kind = 'ad' AND ad_action = 'Show' AND ad_type = 'RewardedVideo') AS rewarded,
    countIf(kind = 'ad' AND ad_action = 'Show' AND ad_type = 'Interstitial') AS interstitials,
    countIf(source = 'desktop' AND kind = 'session_start') AS sessions,
    if(sessions = 0, NULL, round(interstitials / sessions, 2)) AS interstitials_per_session
FROM tilewalk_events FINAL
GROUP BY day
ORDER BY day
