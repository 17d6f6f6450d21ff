-- For a table made before the remote_applied rows (wire format version 1): adds the two columns the collector
-- now fills, the remote keys an install applied and their values, empty on every other row and on every old
-- row. Run it once on each server (on a cluster: on every tilewalk_events_local and on tilewalk_events), then
-- start the new collector: the old one never writes these columns, the new one needs them. 18.16 has no
-- ADD COLUMN IF NOT EXISTS; a second run is refused with "column ... already exists" and changes nothing.
ALTER TABLE tilewalk_events ADD COLUMN remote_keys Array(String), ADD COLUMN remote_values Array(String)
