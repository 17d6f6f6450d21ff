-- A/B readouts: per remote value and variant (the value an install first applied, from its remote_applied rows),
-- the installs and, each with a 95 % confidence interval, day-1 and day-7 retention (% of the installs old
-- enough to tell), levels completed, rewarded videos and interstitials per install, and the difference to the
-- control: the game's own default (AdsGap 30, LevAdsGap 1, MusicOnOff A, CrossPromo off), or for another key
-- the variant with the most installs. installs counts those the figure is made of (for retention: old enough
-- to tell; a figure of none is NULL, an interval needs two). clears is "above" or "below" when the variant's
-- interval lies wholly above or below the control's. Installs that never sent remote_applied (older games)
-- are not counted.
SELECT
    key,
    variant,
    is_control,
    metric,
    n AS installs,
    if(n = 0, NULL, round(mean, 3)) AS value,
    if(n < 2, NULL, round(mean - 1.96 * se, 3)) AS ci_low,
    if(n < 2, NULL, round(mean + 1.96 * se, 3)) AS ci_high,
    if(n = 0 OR control_n = 0, NULL, if(is_control = 1, 0, round(mean - control_value, 3) + 0)) AS diff,
    if(n < 2 OR control_n < 2 OR is_control = 1, NULL, round(mean - control_value - 1.96 * sqrt(se * se + control_se * control_se), 3) + 0) AS diff_low,
    if(n < 2 OR control_n < 2 OR is_control = 1, NULL, round(mean - control_value + 1.96 * sqrt(se * se + control_se * control_se), 3) + 0) AS diff_high,
    multiIf(is_control = 1 OR n < 2 OR control_n < 2, '',
            mean - 1.96 * se > control_value + 1.96 * control_se, 'above',
            mean + 1.96 * se < control_value - 1.96 * control_se, 'below', '') AS clears
FROM
(
    SELECT
        key,
        metric,
        vs[control] AS control_variant,
        ns[control] AS control_n,
        values[control] AS control_value,
        ses[control] AS control_se,
        variant,
        n,
        mean,
        se,
        variant = control_variant AS is_control
    FROM
    (
        SELECT
            key,
            metric,
            groupArray(variant) AS vs,
            groupArray(n) AS ns,
            groupArray(value) AS values,
            groupArray(se) AS ses,
            groupArray(installs) AS ins,
            transform(key, ['AdsGap', 'LevAdsGap', 'MusicOnOff', 'CrossPromo'], ['30', '1', 'A', 'off'], '') AS fallback,
            if(indexOf(vs, fallback) > 0, indexOf(vs, fallback), indexOf(ins, arrayReduce('max', ins))) AS control
        FROM
        (
            SELECT
                key,
                variant,
                installs,
                m.1 AS metric,
                m.2 AS n,
                m.3 AS value,
                m.4 AS se
            FROM
            (
                SELECT
                    key,
                    variant,
                    count() AS installs,
                    countIf(first_day + 1 <= last_day) AS d1_n,
                    if(d1_n = 0, 0, 100 * countIf(first_day + 1 <= last_day AND has(days, first_day + 1)) / d1_n) AS d1,
                    countIf(first_day + 7 <= last_day) AS d7_n,
                    if(d7_n = 0, 0, 100 * countIf(first_day + 7 <= last_day AND has(days, first_day + 7)) / d7_n) AS d7,
                    avg(levels_completed) AS levels,
                    if(installs < 2, 0, stddevSamp(levels_completed) / sqrt(installs)) AS levels_se,
                    avg(rewarded) AS videos,
                    if(installs < 2, 0, stddevSamp(rewarded) / sqrt(installs)) AS videos_se,
                    avg(interstitials) AS inters,
                    if(installs < 2, 0, stddevSamp(interstitials) / sqrt(installs)) AS inters_se
                FROM
                (
                SELECT *
                FROM
                (
                    SELECT install_id, kv.1 AS key, argMin(kv.2, seq) AS variant
                    FROM
                    (
                        SELECT install_id, seq, arrayJoin(arrayMap((k, v) -> (k, v), remote_keys, remote_values)) AS kv
                        FROM tilewalk_events FINAL
                        WHERE kind = 'remote_applied'
                    )
                    GROUP BY install_id, key
                )
                ALL INNER JOIN
                (
                    SELECT
                        install_id,
                        min(event_date) AS first_day,
                        groupUniqArray(event_date) AS days,
                        uniqExactIf(level, kind = 'progression' AND status = 'Complete' AND level > 0) AS levels_completed,
                        countIf(kind = 'ad' AND ad_type = 'RewardedVideo' AND ad_action = 'Show') AS rewarded,
                        countIf(kind = 'ad' AND ad_type = 'Interstitial' AND ad_action = 'Show') AS interstitials
                    FROM tilewalk_events FINAL
                    GROUP BY install_id
                ) USING install_id
                )
                CROSS JOIN
                (
                    SELECT max(event_date) AS last_day
                    FROM tilewalk_events FINAL
                )
                GROUP BY key, variant
            )
            ARRAY JOIN [
                ('day1_retention_pct', d1_n, d1, if(d1_n = 0, 0, sqrt(d1 * (100 - d1) / d1_n))),
                ('day7_retention_pct', d7_n, d7, if(d7_n = 0, 0, sqrt(d7 * (100 - d7) / d7_n))),
                ('levels_completed', installs, levels, levels_se),
                ('rewarded_videos', installs, videos, videos_se),
                ('interstitials', installs, inters, inters_se)] AS m
            ORDER BY key, variant
        )
        GROUP BY key, metric
    )
    ARRAY JOIN vs AS variant, ns AS n, values AS mean, ses AS se
)
ORDER BY key, indexOf(['day1_retention_pct', 'day7_retention_pct', 'levels_completed', 'rewarded_videos', 'interstitials'], metric), is_control DESC, variant
