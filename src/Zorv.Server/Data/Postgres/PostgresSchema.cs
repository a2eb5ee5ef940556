namespace Zorv.Server.Data.Postgres;

/// <summary>
/// The PostgreSQL schema steps: the same tables, columns and indexes as the SQLite file, with identity columns,
/// timestamptz times, and member IDs unique and matched regardless of letter case through a nondeterministic collation
/// (so the stores' "user_id = @id" reads alike on both engines). Flags stay 0/1 integers, as the stores compare them.
/// </summary>
internal static class PostgresSchema
{
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE COLLATION IF NOT EXISTS zorv_nocase (provider = icu, locale = 'und-u-ks-level2', deterministic = false);
        CREATE TABLE members (
            usernum       integer GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id       text COLLATE zorv_nocase NOT NULL UNIQUE,
            password_hash text        NOT NULL,
            name          text        NOT NULL,
            phone         text        NOT NULL,
            textile_right integer     NOT NULL DEFAULT 0 CHECK (textile_right IN (0, 1)),
            created_at    timestamptz NOT NULL
        );
        CREATE TABLE sessions (
            usernum   integer PRIMARY KEY REFERENCES members (usernum) ON DELETE CASCADE,
            device_id text        NOT NULL,
            last_seen timestamptz NOT NULL
        );
        CREATE TABLE models (
            indexnum   integer GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            usernum    integer NOT NULL,
            title      text    NOT NULL,
            callname   text    NOT NULL,
            sort_order integer NOT NULL DEFAULT 0,
            use_count  bigint  NOT NULL DEFAULT 0,
            UNIQUE (usernum, callname)
        );
        CREATE INDEX models_company ON models (usernum, sort_order);
        CREATE TABLE textiles (
            indexnum    integer GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            usernum     integer NOT NULL,
            title       text    NOT NULL,
            colornum    text    NOT NULL,
            price       integer NOT NULL,
            inch        text    NOT NULL,
            composition text    NOT NULL,
            tiling      integer NOT NULL,
            main        integer NOT NULL CHECK (main IN (0, 1)),
            sort_order  integer NOT NULL DEFAULT 0,
            use_count   bigint  NOT NULL DEFAULT 0,
            UNIQUE (usernum, title, colornum)
        );
        -- Main textiles of every company share one picture folder, named by colour number.
        CREATE UNIQUE INDEX textiles_main_colornum ON textiles (colornum) WHERE main = 1;
        CREATE INDEX textiles_company_title ON textiles (usernum, title);
        CREATE TABLE uploads (
            id          integer GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            stored_name text        NOT NULL UNIQUE,
            client_name text        NOT NULL,
            size        bigint      NOT NULL,
            received_at timestamptz NOT NULL
        );
        """,
        // Use counts move out of the catalog rows into counter rows spread over shards, so that counting never
        // waits behind another count of the same item, nor leaves dead row versions in the tables every list reads.
        """
        CREATE TABLE model_uses (
            indexnum integer NOT NULL REFERENCES models (indexnum) ON DELETE CASCADE,
            shard    integer NOT NULL,
            uses     bigint  NOT NULL,
            PRIMARY KEY (indexnum, shard)
        );
        CREATE TABLE textile_uses (
            indexnum integer NOT NULL REFERENCES textiles (indexnum) ON DELETE CASCADE,
            shard    integer NOT NULL,
            uses     bigint  NOT NULL,
            PRIMARY KEY (indexnum, shard)
        );
        INSERT INTO model_uses (indexnum, shard, uses) SELECT indexnum, 0, use_count FROM models WHERE use_count > 0;
        INSERT INTO textile_uses (indexnum, shard, uses) SELECT indexnum, 0, use_count FROM textiles WHERE use_count > 0;
        ALTER TABLE models DROP COLUMN use_count;
        ALTER TABLE textiles DROP COLUMN use_count;
        """,
    ];
}
