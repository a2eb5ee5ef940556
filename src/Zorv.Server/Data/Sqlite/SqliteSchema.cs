/*
 * Holds the SQL that builds and upgrades the tables of a SQLite file, one string per step.
 * SqliteDatabase offers the list as its Migrations, and SchemaMigrations.ApplyAsync runs the steps
 * a file has not yet recorded, each in a transaction of its own. The ON DELETE CASCADE clauses
 * depend on SqliteDatabase opening its connections with ForeignKeys on. Tables and columns must
 * stay in line with PostgresSchema, since the stores send the same statements to both engines.
 */
namespace Zorv.Server.Data.Sqlite;

/// <summary>The SQLite schema steps. Step 1 uses IF NOT EXISTS, so files made before steps were recorded take it as they are.</summary>
internal static class SqliteSchema
{
    /// <summary>
    /// A step's version is its position plus one, so new steps belong at the end: inserting one
    /// would renumber those after it, and editing a recorded one leaves existing files unchanged.
    /// In step 2 the copying must come before DROP COLUMN. A model with use_count 7 becomes the row
    /// (indexnum, 0, 7), while one with 0 gets no row and still reads as 0, because the stores sum
    /// with coalesce. NOCASE folds only the ASCII letters A to Z. The partial index on colornum
    /// covers only rows with main = 1, so other textiles may repeat a colour number.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE IF NOT EXISTS members (
            usernum       INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id       TEXT    NOT NULL COLLATE NOCASE UNIQUE,
            password_hash TEXT    NOT NULL,
            name          TEXT    NOT NULL,
            phone         TEXT    NOT NULL,
            textile_right INTEGER NOT NULL DEFAULT 0,
            created_at    TEXT    NOT NULL
        );
        CREATE TABLE IF NOT EXISTS sessions (
            usernum    INTEGER PRIMARY KEY REFERENCES members(usernum) ON DELETE CASCADE,
            device_id  TEXT    NOT NULL,
            last_seen  TEXT    NOT NULL
        );
        CREATE TABLE IF NOT EXISTS models (
            indexnum   INTEGER PRIMARY KEY AUTOINCREMENT,
            usernum    INTEGER NOT NULL,
            title      TEXT    NOT NULL,
            callname   TEXT    NOT NULL,
            sort_order INTEGER NOT NULL DEFAULT 0,
            use_count  INTEGER NOT NULL DEFAULT 0,
            UNIQUE (usernum, callname)
        );
        CREATE TABLE IF NOT EXISTS textiles (
            indexnum    INTEGER PRIMARY KEY AUTOINCREMENT,
            usernum     INTEGER NOT NULL,
            title       TEXT    NOT NULL,
            colornum    TEXT    NOT NULL,
            price       INTEGER NOT NULL,
            inch        TEXT    NOT NULL,
            composition TEXT    NOT NULL,
            tiling      INTEGER NOT NULL,
            main        INTEGER NOT NULL,
            sort_order  INTEGER NOT NULL DEFAULT 0,
            use_count   INTEGER NOT NULL DEFAULT 0,
            UNIQUE (usernum, title, colornum)
        );
        -- Main textiles of every company share one picture folder, named by colour number.
        CREATE UNIQUE INDEX IF NOT EXISTS textiles_main_colornum ON textiles (colornum) WHERE main = 1;
        CREATE INDEX IF NOT EXISTS textiles_company_title ON textiles (usernum, title);
        CREATE TABLE IF NOT EXISTS uploads (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            stored_name TEXT    NOT NULL UNIQUE,
            client_name TEXT    NOT NULL,
            size        INTEGER NOT NULL,
            received_at TEXT    NOT NULL
        );
        """,
        // Use counts move out of the catalog rows into counter rows spread over shards, so that counting never
        // waits behind another count of the same item, nor leaves dead row versions in the tables every list reads.
        """
        CREATE TABLE model_uses (
            indexnum INTEGER NOT NULL REFERENCES models (indexnum) ON DELETE CASCADE,
            shard    INTEGER NOT NULL,
            uses     INTEGER NOT NULL,
            PRIMARY KEY (indexnum, shard)
        );
        CREATE TABLE textile_uses (
            indexnum INTEGER NOT NULL REFERENCES textiles (indexnum) ON DELETE CASCADE,
            shard    INTEGER NOT NULL,
            uses     INTEGER NOT NULL,
            PRIMARY KEY (indexnum, shard)
        );
        INSERT INTO model_uses (indexnum, shard, uses) SELECT indexnum, 0, use_count FROM models WHERE use_count > 0;
        INSERT INTO textile_uses (indexnum, shard, uses) SELECT indexnum, 0, use_count FROM textiles WHERE use_count > 0;
        ALTER TABLE models DROP COLUMN use_count;
        ALTER TABLE textiles DROP COLUMN use_count;
        """,
    ];
}
