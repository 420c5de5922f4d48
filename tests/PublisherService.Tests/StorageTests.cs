/*
 * Checks how the stores open a database: an old schema is upgraded with its data kept, reopening
 * repeats nothing, and a schema newer than the code is refused. The tests open stores through
 * TestStorage and use direct connections or SQL to set or read the version number. A last test
 * covers connection strings that cannot be parsed.
 */
using Mainline.PublisherService.Storage;
using Microsoft.Data.Sqlite;

namespace Mainline.PublisherService.Tests;

public sealed class StorageTests
{
    [Fact]
    public async Task A_database_from_the_first_version_is_upgraded_and_keeps_its_switchboard()
    {
        await using var storage = TestStorage.Create("sqlite");
        string path = System.IO.Path.Combine(storage!.Folder.Path, PublisherSettings.DatabaseFileName);
        // Pooling is off so that disposing really closes the file before the stores open it.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Only the documents table and schema version 1, so opening the stores has to add the
            // rest, campaigns included.
            cmd.CommandText = """
                CREATE TABLE documents (name TEXT PRIMARY KEY NOT NULL, media_type TEXT NOT NULL, body TEXT NOT NULL, updated_utc TEXT NOT NULL);
                INSERT INTO documents VALUES ('ads-switchboard', 'application/json', '{"BannerState":0}', '2025-01-01T00:00:00.0000000+00:00');
                PRAGMA user_version = 1;
                """;
            cmd.ExecuteNonQuery();
        }

        await using var stores = storage.Stores();
        // Seeding fills in the missing demo campaign but must not replace the switchboard that is
        // already stored.
        stores.SeedDemoData();

        Assert.Equal("{\"BannerState\":0}", stores.Switchboard.GetBody());
        Assert.Single(stores.Campaigns.List(includeRetired: true));
        using var check = new SqliteConnection($"Data Source={path};Pooling=False");
        check.Open();
        using var version = check.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        Assert.Equal((long)PublisherDatabase.SchemaVersion, version.ExecuteScalar());
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Opening_again_applies_nothing_twice_and_a_newer_schema_is_refused(string kind)
    {
        await using var storage = TestStorage.Create(kind);
        if (storage is null) return;
        await using (var first = storage.Stores()) first.SeedDemoData();
        await using (var second = storage.Stores())
        {
            second.SeedDemoData();
            Assert.Single(second.Campaigns.List(includeRetired: true));
            using var c = second.Database.Open();
            // SQLite keeps the version in the file's user_version, the other kind in a table. 99
            // stands above what the code knows.
            c.Execute(kind == "sqlite" ? "PRAGMA user_version = 99;" : "UPDATE publisher_schema SET version = 99;");
        }
        var e = Assert.Throws<InvalidOperationException>(() => storage.Stores());
        Assert.Contains("newer", e.Message);
    }

    [Fact]
    public void A_connection_string_that_does_not_parse_is_refused_without_repeating_it()
    {
        // The unknown keyword Nonsense makes parsing fail. The password in the same string must
        // not end up in the message, which may be shown or logged.
        var e = Assert.Throws<ArgumentException>(() => PublisherDatabase.Postgres("Host=db;Password=hunter2;Nonsense=1"));
        Assert.DoesNotContain("hunter2", e.Message);
    }
}
