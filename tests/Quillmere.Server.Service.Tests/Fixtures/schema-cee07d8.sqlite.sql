PRAGMA foreign_keys=OFF;
BEGIN TRANSACTION;
CREATE TABLE meta (name TEXT PRIMARY KEY, meta_value TEXT NOT NULL);
INSERT INTO meta VALUES('schema_version','1');
CREATE TABLE counters (name TEXT PRIMARY KEY, counter_value BIGINT NOT NULL);
INSERT INTO counters VALUES('stat_change',3);
INSERT INTO counters VALUES('display_name',3);
CREATE TABLE players (
    seq INTEGER PRIMARY KEY,
    player_id TEXT NOT NULL UNIQUE,
    display_name TEXT NULL,
    display_name_norm TEXT NULL UNIQUE,
    username TEXT NULL,
    username_norm TEXT NULL UNIQUE,
    login_email TEXT NULL,
    login_email_norm TEXT NULL UNIQUE,
    contact_email TEXT NULL,
    password_hash TEXT NULL,
    created BIGINT NOT NULL,
    first_login BIGINT NULL,
    last_login BIGINT NULL,
    data_version BIGINT NOT NULL DEFAULT 0);
INSERT INTO players VALUES(1,'6A7889961C73393D','Chef0','CHEF0',NULL,NULL,NULL,NULL,NULL,NULL,1798938920651,1798938920734,1798938920734,1);
INSERT INTO players VALUES(2,'49D61EA138D88AD5','Chef1','CHEF1',NULL,NULL,NULL,NULL,NULL,NULL,1798938920948,1798938920950,1798938920950,1);
INSERT INTO players VALUES(3,'72D112E0D13635C2','Chef2','CHEF2',NULL,NULL,NULL,NULL,NULL,NULL,1798938920957,1798938920957,1798938920957,1);
CREATE TABLE identities (
    kind TEXT NOT NULL,
    external_id TEXT NOT NULL,
    player_seq BIGINT NOT NULL,
    created BIGINT NOT NULL,
    PRIMARY KEY (kind, external_id));
INSERT INTO identities VALUES('android','fixture-device-0',1,1798938920651);
INSERT INTO identities VALUES('android','fixture-device-1',2,1798938920948);
INSERT INTO identities VALUES('android','fixture-device-2',3,1798938920957);
CREATE TABLE sessions (
    token_hash TEXT PRIMARY KEY,
    player_seq BIGINT NOT NULL,
    created BIGINT NOT NULL,
    expires BIGINT NOT NULL);
INSERT INTO sessions VALUES('B8ACC5CD48B5449FB272045BD52A8CAEAE23A39CE7C9E64F6BADE31BD8BDF21B',1,1798938920734,1799025320734);
INSERT INTO sessions VALUES('7FF451605FB0F57F433608F856567CFB8EE09E960BD261B56453F46F66CB1F1C',2,1798938920950,1799025320950);
INSERT INTO sessions VALUES('E1FD400EE0CFC402F33C0125EF7D3C3E97326F806B645E7219F04FD3D97D86DA',3,1798938920957,1799025320957);
CREATE TABLE user_data (
    player_seq BIGINT NOT NULL,
    scope TEXT NOT NULL,
    data_key TEXT NOT NULL,
    data_value TEXT NOT NULL,
    last_updated BIGINT NOT NULL,
    permission BIGINT NOT NULL,
    PRIMARY KEY (player_seq, scope, data_key));
INSERT INTO user_data VALUES(1,'user','GameManager+UserData','{"bestScore": 120}',1798938920842,0);
INSERT INTO user_data VALUES(2,'user','GameManager+UserData','{"bestScore": 340}',1798938920953,0);
INSERT INTO user_data VALUES(3,'user','GameManager+UserData','{"bestScore": 90}',1798938920960,0);
CREATE TABLE title_data (
    scope TEXT NOT NULL,
    data_key TEXT NOT NULL,
    data_value TEXT NOT NULL,
    PRIMARY KEY (scope, data_key));
INSERT INTO title_data VALUES('title','GameManager+TitleData','{"doWePlagiarize":true,"deathsForRate":5,"animalsUntilStep":1,"decreasePerStep":0.06,"minimumPeriod":0.55,"initialPeriod":1.5,"animalsUntilStep_CASUAL":2,"decreasePerStep_CASUAL":0.06,"minimumPeriod_CASUAL":0.55,"initialPeriod_CASUAL":5,"spawnsUntilPowerUp":25,"goldScore":5,"goldRewards":[{"maxScore":100,"multiplier":1},{"maxScore":200,"multiplier":1.25},{"maxScore":300,"multiplier":1.5},{"maxScore":400,"multiplier":2}]}');
INSERT INTO title_data VALUES('title','DailyRewardManager+TitleData','{"goldRewards":[50,50,100,100,100,200,300],"videoReward":50,"videoWaitTime":10800}');
INSERT INTO title_data VALUES('title','LeaderboardManager+TitleData','{"refreshTime":60,"version":0}');
INSERT INTO title_data VALUES('title','TestABManager+TitleData','{"tests":[{"id":"Hungry","english":"The animals are hungry. Serve them!","spanish":"¡Los animales tienen hambre. Sírveles!","russian":"Звери проголодались. Накорми их!"},{"id":"Record","english":"How many guests can you feed?","spanish":"¿A cuántos clientes puedes alimentar?","russian":"Скольких гостей ты накормишь?"}],"version":"1.0"}');
CREATE TABLE statistics (name TEXT PRIMARY KEY, version BIGINT NOT NULL);
INSERT INTO statistics VALUES('Highest Score',0);
CREATE TABLE stat_values (
    stat_name TEXT NOT NULL,
    version BIGINT NOT NULL,
    player_seq BIGINT NOT NULL,
    stat_value BIGINT NOT NULL,
    neg_value BIGINT NOT NULL,
    reached_seq BIGINT NOT NULL,
    change_seq BIGINT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (stat_name, version, player_seq));
INSERT INTO stat_values VALUES('Highest Score',0,1,120,-120,1,1,1798938920891);
INSERT INTO stat_values VALUES('Highest Score',0,2,340,-340,2,2,1798938920954);
INSERT INTO stat_values VALUES('Highest Score',0,3,90,-90,3,3,1798938920961);
CREATE TABLE display_name_changes (player_seq BIGINT PRIMARY KEY, change_seq BIGINT NOT NULL);
INSERT INTO display_name_changes VALUES(1,1);
INSERT INTO display_name_changes VALUES(2,2);
INSERT INTO display_name_changes VALUES(3,3);
CREATE TABLE friends (
    player_seq BIGINT NOT NULL,
    friend_seq BIGINT NOT NULL,
    tags TEXT NOT NULL,
    created BIGINT NOT NULL,
    PRIMARY KEY (player_seq, friend_seq));
CREATE TABLE news (news_id TEXT PRIMARY KEY, title TEXT NOT NULL, body TEXT NOT NULL, news_time BIGINT NOT NULL);
CREATE TABLE catalogs (catalog_version TEXT PRIMARY KEY, updated BIGINT NOT NULL);
CREATE TABLE catalog_items (
    catalog_version TEXT NOT NULL,
    item_id TEXT NOT NULL,
    item_json TEXT NOT NULL,
    position BIGINT NOT NULL,
    PRIMARY KEY (catalog_version, item_id));
CREATE TABLE stores (
    catalog_version TEXT NOT NULL,
    store_id TEXT NOT NULL,
    store_json TEXT NOT NULL,
    PRIMARY KEY (catalog_version, store_id));
CREATE TABLE inventory (
    instance_id TEXT PRIMARY KEY,
    player_seq BIGINT NOT NULL,
    item_id TEXT NOT NULL,
    catalog_version TEXT NOT NULL,
    item_class TEXT NULL,
    display_name TEXT NULL,
    purchase_date BIGINT NOT NULL,
    remaining_uses BIGINT NULL);
CREATE TABLE currencies (
    player_seq BIGINT NOT NULL,
    currency_code TEXT NOT NULL,
    balance BIGINT NOT NULL,
    PRIMARY KEY (player_seq, currency_code));
CREATE TABLE push_registrations (
    player_seq BIGINT NOT NULL,
    platform TEXT NOT NULL,
    device_token TEXT NULL,
    confirmation_message TEXT NULL,
    created BIGINT NOT NULL,
    PRIMARY KEY (player_seq, platform));
CREATE TABLE analytics_events (
    seq INTEGER PRIMARY KEY,
    player_seq BIGINT NOT NULL,
    event_id TEXT NOT NULL,
    event_name TEXT NOT NULL,
    event_day INTEGER NOT NULL,
    event_time BIGINT NOT NULL,
    received BIGINT NOT NULL,
    payload TEXT NOT NULL);
INSERT INTO analytics_events VALUES(1,1,'e0','GamesPlayed',20817,1798624800000,1798938920924,'{"score":120}');
INSERT INTO analytics_events VALUES(2,2,'e1','GamesPlayed',20817,1798624800000,1798938920956,'{"score":340}');
INSERT INTO analytics_events VALUES(3,3,'e2','GamesPlayed',20817,1798624800000,1798938920962,'{"score":90}');
CREATE TABLE analytics_params (
    event_seq BIGINT NOT NULL,
    param_name TEXT NOT NULL,
    event_name TEXT NOT NULL,
    event_day INTEGER NOT NULL,
    param_value TEXT NOT NULL,
    PRIMARY KEY (event_seq, param_name));
INSERT INTO analytics_params VALUES(1,'score','GamesPlayed',20817,'120');
INSERT INTO analytics_params VALUES(2,'score','GamesPlayed',20817,'340');
INSERT INTO analytics_params VALUES(3,'score','GamesPlayed',20817,'90');
CREATE TABLE analytics_daily (
    event_name TEXT NOT NULL,
    event_day INTEGER NOT NULL,
    event_count BIGINT NOT NULL,
    PRIMARY KEY (event_name, event_day));
INSERT INTO analytics_daily VALUES('GamesPlayed',20817,3);
CREATE TABLE analytics_param_daily (
    event_name TEXT NOT NULL,
    param_name TEXT NOT NULL,
    event_day INTEGER NOT NULL,
    param_value TEXT NOT NULL,
    event_count BIGINT NOT NULL,
    PRIMARY KEY (event_name, param_name, event_day, param_value));
INSERT INTO analytics_param_daily VALUES('GamesPlayed','score',20817,'120',1);
INSERT INTO analytics_param_daily VALUES('GamesPlayed','score',20817,'340',1);
INSERT INTO analytics_param_daily VALUES('GamesPlayed','score',20817,'90',1);
CREATE INDEX ix_identities_player ON identities (player_seq);
CREATE INDEX ix_sessions_player ON sessions (player_seq, expires);
CREATE INDEX ix_stat_rank ON stat_values (stat_name, version, neg_value, reached_seq);
CREATE INDEX ix_stat_change ON stat_values (stat_name, version, change_seq);
CREATE INDEX ix_display_name_change ON display_name_changes (change_seq);
CREATE INDEX ix_news_time ON news (news_time);
CREATE INDEX ix_inventory_player ON inventory (player_seq);
CREATE UNIQUE INDEX ux_analytics_events_id ON analytics_events (player_seq, event_id);
CREATE INDEX ix_analytics_events_name_day ON analytics_events (event_name, event_day);
CREATE INDEX ix_analytics_params_count ON analytics_params (event_name, param_name, event_day, param_value);
CREATE INDEX ix_analytics_daily_day ON analytics_daily (event_day);
COMMIT;
