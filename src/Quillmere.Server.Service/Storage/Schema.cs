/*
 * Holds the SQL that builds the service's main tables, indexes and starting rows on SQLite and
 * PostgreSQL alike. Statements takes the database's wording for an automatic row number, and the
 * baseline migration runs the resulting list through MigrationContext.RunAsync, one statement
 * after another in the migrating transaction, before the analytics, console and shared schemas.
 * The CREATE statements skip what exists and the INSERT statements leave a present row alone, so
 * the list can run against a filled database without changing its data. Later schema changes
 * belong in new migrations, since a table that exists is not altered from here.
 */
namespace Quillmere.Server.Service;

/// <summary>The tables, written once for both databases; only the row-number column differs.</summary>
internal static class Schema
{
    /// <summary>
    /// Written as text into the meta row 'schema_version' when that row is missing. ON CONFLICT DO
    /// NOTHING keeps a stored value, so raising this number would change what new databases record
    /// and leave existing ones as they are. It is not the number the migrations go by: those are
    /// numbered in Migrations.All and recorded in schema_migrations, where the list already reaches
    /// 3 while this stays 1.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// Order matters: a table stands before its indexes, and counters and meta stand before the
    /// rows inserted into them. The argument is pasted into the SQL as text, so "INTEGER PRIMARY
    /// KEY" gives "seq INTEGER PRIMARY KEY" in players; it must be a column definition, not a
    /// value. The player_seq columns declare no foreign key, so the writing code has to supply a
    /// real players.seq. The nullable norm columns are UNIQUE, which in both databases still admits
    /// many NULLs, so players without a username or log-in e-mail do not collide. A rerun leaves
    /// the two counters at the number they have reached.
    /// </summary>
    public static IEnumerable<string> Statements(string rowNumberPrimaryKey) =>
    [
        "CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY, meta_value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS counters (name TEXT PRIMARY KEY, counter_value BIGINT NOT NULL)",
        $"""
        CREATE TABLE IF NOT EXISTS players (
            seq {rowNumberPrimaryKey},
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
            data_version BIGINT NOT NULL DEFAULT 0)
        """,
        """
        CREATE TABLE IF NOT EXISTS identities (
            kind TEXT NOT NULL,
            external_id TEXT NOT NULL,
            player_seq BIGINT NOT NULL,
            created BIGINT NOT NULL,
            PRIMARY KEY (kind, external_id))
        """,
        "CREATE INDEX IF NOT EXISTS ix_identities_player ON identities (player_seq)",
        """
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash TEXT PRIMARY KEY,
            player_seq BIGINT NOT NULL,
            created BIGINT NOT NULL,
            expires BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS ix_sessions_player ON sessions (player_seq, expires)",
        """
        CREATE TABLE IF NOT EXISTS user_data (
            player_seq BIGINT NOT NULL,
            scope TEXT NOT NULL,
            data_key TEXT NOT NULL,
            data_value TEXT NOT NULL,
            last_updated BIGINT NOT NULL,
            permission BIGINT NOT NULL,
            PRIMARY KEY (player_seq, scope, data_key))
        """,
        """
        CREATE TABLE IF NOT EXISTS title_data (
            scope TEXT NOT NULL,
            data_key TEXT NOT NULL,
            data_value TEXT NOT NULL,
            PRIMARY KEY (scope, data_key))
        """,
        "CREATE TABLE IF NOT EXISTS statistics (name TEXT PRIMARY KEY, version BIGINT NOT NULL)",
        """
        CREATE TABLE IF NOT EXISTS stat_values (
            stat_name TEXT NOT NULL,
            version BIGINT NOT NULL,
            player_seq BIGINT NOT NULL,
            stat_value BIGINT NOT NULL,
            neg_value BIGINT NOT NULL,
            reached_seq BIGINT NOT NULL,
            change_seq BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (stat_name, version, player_seq))
        """,
        // Rank order is (neg_value, reached_seq) ascending: highest value first, earliest reacher first.
        "CREATE INDEX IF NOT EXISTS ix_stat_rank ON stat_values (stat_name, version, neg_value, reached_seq)",
        "CREATE INDEX IF NOT EXISTS ix_stat_change ON stat_values (stat_name, version, change_seq)",
        // The last display-name change of each player, numbered like score changes, so other processes'
        // rank indexes can pick up new names.
        "CREATE TABLE IF NOT EXISTS display_name_changes (player_seq BIGINT PRIMARY KEY, change_seq BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS ix_display_name_change ON display_name_changes (change_seq)",
        """
        CREATE TABLE IF NOT EXISTS friends (
            player_seq BIGINT NOT NULL,
            friend_seq BIGINT NOT NULL,
            tags TEXT NOT NULL,
            created BIGINT NOT NULL,
            PRIMARY KEY (player_seq, friend_seq))
        """,
        "CREATE TABLE IF NOT EXISTS news (news_id TEXT PRIMARY KEY, title TEXT NOT NULL, body TEXT NOT NULL, news_time BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS ix_news_time ON news (news_time)",
        "CREATE TABLE IF NOT EXISTS catalogs (catalog_version TEXT PRIMARY KEY, updated BIGINT NOT NULL)",
        """
        CREATE TABLE IF NOT EXISTS catalog_items (
            catalog_version TEXT NOT NULL,
            item_id TEXT NOT NULL,
            item_json TEXT NOT NULL,
            position BIGINT NOT NULL,
            PRIMARY KEY (catalog_version, item_id))
        """,
        """
        CREATE TABLE IF NOT EXISTS stores (
            catalog_version TEXT NOT NULL,
            store_id TEXT NOT NULL,
            store_json TEXT NOT NULL,
            PRIMARY KEY (catalog_version, store_id))
        """,
        """
        CREATE TABLE IF NOT EXISTS inventory (
            instance_id TEXT PRIMARY KEY,
            player_seq BIGINT NOT NULL,
            item_id TEXT NOT NULL,
            catalog_version TEXT NOT NULL,
            item_class TEXT NULL,
            display_name TEXT NULL,
            purchase_date BIGINT NOT NULL,
            remaining_uses BIGINT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS ix_inventory_player ON inventory (player_seq)",
        """
        CREATE TABLE IF NOT EXISTS currencies (
            player_seq BIGINT NOT NULL,
            currency_code TEXT NOT NULL,
            balance BIGINT NOT NULL,
            PRIMARY KEY (player_seq, currency_code))
        """,
        """
        CREATE TABLE IF NOT EXISTS push_registrations (
            player_seq BIGINT NOT NULL,
            platform TEXT NOT NULL,
            device_token TEXT NULL,
            confirmation_message TEXT NULL,
            created BIGINT NOT NULL,
            PRIMARY KEY (player_seq, platform))
        """,
        "INSERT INTO counters (name, counter_value) VALUES ('stat_change', 0) ON CONFLICT (name) DO NOTHING",
        "INSERT INTO counters (name, counter_value) VALUES ('display_name', 0) ON CONFLICT (name) DO NOTHING",
        $"INSERT INTO meta (name, meta_value) VALUES ('schema_version', '{Version}') ON CONFLICT (name) DO NOTHING",
    ];
}
