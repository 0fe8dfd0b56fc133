/*
 * Pins down how a route book is turned into JSON and back, and what the app does with the stored
 * book when it starts. The first group calls BookJson directly and compares text, bytes and
 * values. The second plants files through AppRig's before callback, lets the controller load them,
 * and then inspects its book, the files left behind and the messages shown. Restart begins a
 * further start on the same stored files, which is how the tests prove that one-time steps, such
 * as name shortening and map migration, are not repeated or are taken up again after a crash.
 */
using System.Numerics;
using System.Text;
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Book;

public class BookFileTests
{
    [Fact]
    public void Members_are_written_in_declaration_order_with_null_strings_and_arrays_as_empty()
    {
        // The route and place are left at their defaults, so the text also fixes what those are:
        // northYawR is 999 for an unknown north, and originRot is four zeros, not the identity
        // rotation.
        var b = new RouteBook();
        b.routes.Add(new RouteDef());
        b.places.Add(new PlaceDef());
        b.rooms.Add("E302");
        var json = BookJson.Serialize(b);
        Assert.Equal(
            "{\"routes\":[{\"name\":\"\",\"pts\":[],\"stops\":[],\"originPos\":{\"x\":0,\"y\":0,\"z\":0},"
            + "\"originRot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0},\"hasMap\":false,\"group\":\"\",\"aliases\":[],"
            + "\"mergeCount\":0,\"outdoor\":false,\"lat0\":0,\"lon0\":0,\"northYawR\":999,\"segs\":[]}],"
            + "\"places\":[{\"name\":\"\",\"pos\":{\"x\":0,\"y\":0,\"z\":0},\"inMapFrame\":false}],\"rooms\":[\"E302\"]}",
            json);
        // Writing never changes the in-memory nulls.
        Assert.Null(b.routes[0].name);
        Assert.Null(b.routes[0].pts);

        // A null inside an array is written as an empty string and keeps its position, so the
        // entries after it do not move. Both writers must agree on this.
        b.routes[0].aliases = [null!, "Lab"];
        Assert.Contains("\"aliases\":[\"\",\"Lab\"]", BookJson.Serialize(b));
        Assert.Contains("\"aliases\":[\"\",\"Lab\"]", Encoding.UTF8.GetString(BookJson.SerializeUtf8(b)));
    }

    [Fact]
    public void Segments_and_stops_keep_their_member_order_and_numbers_round_trip()
    {
        // Values such as 0.1f and 1/3 have no exact binary or short decimal form, so the exact
        // comparisons below hold only if enough digits are written. The rotation's squares sum to
        // 0.95, not 1, which shows that reading does not normalise it.
        var r = new RouteDef
        {
            name = "Lobby to Lab",
            pts = [new Vector3(0.1f, -1.4f, 2.5e-7f), new Vector3(1f / 3f, 0, 1e6f)],
            stops = [new StopData { name = "lab", idx = 1 }],
            originRot = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
            lat0 = 47.12345678901234,
            lon0 = -122.98765432109876,
            northYawR = -179.99f,
            segs = [new SegDef { start = 0, outdoor = true, lat0 = 1.0 / 3.0, lon0 = 2, yawDeg = 12.5f, tx = -3, tz = 4 }],
        };
        var json = BookJson.Serialize(new RouteBook { routes = [r] });
        Assert.Contains("\"stops\":[{\"name\":\"lab\",\"idx\":1}]", json);
        Assert.Contains("\"segs\":[{\"start\":0,\"outdoor\":true,\"lat0\":", json);
        Assert.Contains("\"yawDeg\":12.5,\"tx\":-3,\"tz\":4}", json);
        var back = BookJson.Deserialize(json)!.routes[0];
        Assert.Equal(r.pts, back.pts);
        Assert.Equal(r.originRot, back.originRot);
        Assert.Equal(r.lat0, back.lat0);
        Assert.Equal(r.lon0, back.lon0);
        Assert.Equal(r.northYawR, back.northYawR);
        Assert.Equal(1.0 / 3.0, back.segs![0].lat0);
    }

    [Fact]
    public void The_byte_form_of_a_big_book_is_the_same_text_as_the_plain_form()
    {
        // Long paths are formatted ahead on several threads: shared, short, non-finite and
        // missing paths must come out exactly as the writer alone would write them.
        var rnd = new Random(5);
        Vector3[] Path(int n) => Enumerable.Range(0, n)
            .Select(_ => new Vector3((float)rnd.NextDouble() * 100 - 50, (float)rnd.NextDouble(), (float)(rnd.NextDouble() * 1e-3))).ToArray();
        var shared = Path(600);
        var odd = Path(400);
        // Z is finite here, yet the whole point is replaced when it is written: one bad coordinate
        // is enough.
        odd[17] = new Vector3(float.NaN, float.PositiveInfinity, 1);
        var book = new RouteBook();
        // Lengths run from 10 to 600, with the neighbours 255 and 256 at the end. The shared array
        // is used at positions 1 and 4 and odd at position 3, which are the indexes checked after
        // reading. Count is read before the route is added, so the names start at r0.
        foreach (var pts in new[] { Path(300), shared, Path(10), odd, shared, null, Path(256), Path(255) })
            book.routes.Add(new RouteDef { name = "r" + book.routes.Count, pts = pts });
        Assert.Equal(BookJson.Serialize(book), Encoding.UTF8.GetString(BookJson.SerializeUtf8(book)));
        var back = BookJson.Deserialize(BookJson.SerializeUtf8(book))!;
        Assert.Equal(shared, back.routes[4].pts);
        // A point that is not finite is stored as the finite point before it: the path keeps its length.
        Assert.Equal(odd[16], back.routes[3].pts![17]);
        Assert.Equal(odd.Length, back.routes[3].pts!.Length);
    }

    [Fact]
    public void Reading_takes_any_order_ignores_unknown_members_and_defaults_missing_ones()
    {
        // The point gives z before x, has no y and carries an unknown q, and must read as (1, 0,
        // 3). The absent members differ in outcome: northYawR falls back to 999, segs stays null,
        // and places is still a list.
        var b = BookJson.Deserialize(
            "{\"rooms\":[\"A\"],\"extra\":{\"deep\":[1,2]},\"routes\":[{\"pts\":[{\"z\":3,\"x\":1,\"q\":9}],\"name\":\"R\",\"colour\":\"red\"}]}")!;
        Assert.Equal(new[] { "A" }, b.rooms);
        var r = b.routes[0];
        Assert.Equal("R", r.name);
        Assert.Equal(new Vector3(1, 0, 3), r.pts![0]);
        Assert.Equal(999f, r.northYawR);
        Assert.Null(r.segs);
        Assert.NotNull(b.places);
    }

    /// <summary>
    /// The file is in place before the controller loads its book, so the tests see the work of a
    /// normal start without asking for a load.
    /// </summary>
    private static AppRig WithBookFile(string content, FakeKeyStore? keys = null) =>
        new(keyStore: keys, before: p => p.Files.WriteAllText("routes.json", content));

    private const string PlainOneRoute = "{\"routes\":[{\"name\":\"Hall to Lab\",\"pts\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":5}]}]}";

    /// <summary>
    /// The second case puts a byte order mark before the JSON, which must not stop the book from
    /// being parsed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF")]
    public void A_plain_book_with_routes_is_read_and_stored_encrypted_at_once(string signature)
    {
        using var app = WithBookFile(signature + PlainOneRoute);
        Assert.Equal("Hall to Lab", app.ctl.book.routes[0].name);
        // No save has been called, so the encrypted magic found here was written by the load
        // itself. The restart then has to read the book from that encrypted form, and it does so
        // without a toast.
        var bytes = app.host.Platform.Files.ReadAllBytes("routes.json");
        Assert.Equal("VTV1"u8.ToArray(), bytes[..4]);
        app.Restart();
        Assert.Equal(new Vector3(0, 0, 5), app.ctl.book.routes[0].pts![1]);
        Assert.Null(app.host.CurrentToast);
    }

    [Fact]
    public void A_plain_book_without_routes_is_read_but_left_plain()
    {
        // Having a room is not enough to trigger encryption. The file still starts with an opening
        // brace after loading, so it was not rewritten as a vault.
        using var app = WithBookFile("{\"routes\":[],\"rooms\":[\"E302\"]}");
        Assert.Equal(new[] { "E302" }, app.ctl.book.rooms);
        Assert.StartsWith("{", Encoding.UTF8.GetString(app.host.Platform.Files.ReadAllBytes("routes.json")));
    }

    [Fact]
    public void Null_entries_in_the_book_lists_are_dropped_at_load()
    {
        // Each list holds a null, and the routes and rooms also hold a real entry that must
        // survive.
        using var app = WithBookFile("{\"routes\":[null,{\"name\":\"Hall to Lab\",\"hasMap\":true}],\"places\":[null],\"rooms\":[null,\"E302\"]}");
        Assert.Equal("Hall to Lab", Assert.Single(app.ctl.book.routes).name);
        Assert.Empty(app.ctl.book.places);
        Assert.Equal(new[] { "E302" }, app.ctl.book.rooms);
        // Stepping on to the position question and past it shows that the screens work with the
        // cleaned lists; the remaining route has a map.
        app.host.Step();
        Assert.True(app.host.IsShown("Where are you now?"));
        app.Tap("Skip");
        Assert.Equal(Screen.Home, app.ctl.state);
    }

    /// <summary>
    /// These inputs count as empty, not as damaged: the user sees neither a toast nor a confirm
    /// panel, and the lists are usable at once instead of null.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"routes\":null,\"places\":null,\"rooms\":null}")]
    public void Json_that_holds_no_book_gives_an_empty_book_without_a_message(string content)
    {
        using var app = WithBookFile(content);
        Assert.NotNull(app.ctl.book.routes);
        Assert.Empty(app.ctl.book.routes);
        Assert.NotNull(app.ctl.book.places);
        Assert.NotNull(app.ctl.book.rooms);
        Assert.Null(app.host.CurrentToast);
        Assert.Null(app.ctl.confirmPanel);
    }

    /// <summary>
    /// Each entry must end in a book kept aside. The overflow cases depend on the member's type: a
    /// float ends near 3.4e38, so 1e39 and -3.5e38 are too large for a coordinate, while lat0 is a
    /// double, which ends near 1.8e308, and so needs 1e400.
    /// </summary>
    public static TheoryData<byte[]> Unparsable => new()
    {
        Encoding.UTF8.GetBytes("this is not json"),
        Encoding.UTF8.GetBytes("[1,2,3]"),
        Encoding.UTF8.GetBytes("{\"routes\":[{\"name\":\"A to B\",\"pts\":[{\"x\":\"abc\"}]}]}"),
        // An encrypted book whose magic was damaged: read as plain, and not UTF-8.
        "XTV1"u8.ToArray().Concat(Enumerable.Range(0, 80).Select(i => (byte)(0x80 + i))).ToArray(),
        // A vault cut to its smallest plain size: the magic, then text that is no book.
        Encoding.ASCII.GetBytes("VTV1" + new string('k', 48)),
        // Numbers that are not finite, or overflow to infinity: no walk has them.
        Encoding.UTF8.GetBytes("{\"routes\":[{\"name\":\"A to B\",\"pts\":[{\"x\":1e39,\"y\":0,\"z\":0}]}]}"),
        Encoding.UTF8.GetBytes("{\"routes\":[{\"name\":\"A to B\",\"pts\":[{\"x\":\"NaN\",\"y\":0,\"z\":0}]}]}"),
        Encoding.UTF8.GetBytes("{\"routes\":[{\"name\":\"A to B\",\"lat0\":1e400}]}"),
        Encoding.UTF8.GetBytes("{\"routes\":[{\"name\":\"A to B\",\"northYawR\":\"-Infinity\"}]}"),
        Encoding.UTF8.GetBytes("{\"places\":[{\"name\":\"Desk\",\"pos\":{\"x\":0,\"y\":-3.5e38,\"z\":-3.5e38}}]}"),
    };

    [Fact]
    public void Values_that_are_not_finite_are_stored_as_something_the_reader_takes_back()
    {
        // The first point has no predecessor and so takes the one after it, while the third takes
        // the one before it. originPos and originRot each have finite parts too, but are reset as
        // a whole. In the segment only yawDeg is reset, and tx keeps its 2.
        var r = new RouteDef
        {
            name = "A to B",
            pts = [new Vector3(float.NaN, 0, 0), new Vector3(1, 2, 3), new Vector3(0, float.PositiveInfinity, 0), new Vector3(4, 5, 6)],
            originPos = new Vector3(float.NaN, 1, 1),
            originRot = new Quaternion(0, float.NegativeInfinity, 0, 1),
            lat0 = double.NaN,
            northYawR = float.NaN,
            segs = [new SegDef { yawDeg = float.PositiveInfinity, tx = 2 }],
        };
        var json = BookJson.Serialize(new RouteBook { routes = [r] });
        Assert.DoesNotContain("NaN", json);
        Assert.DoesNotContain("Infinity", json);
        var back = BookJson.Deserialize(json)!.routes[0];
        // A path point becomes its finite neighbour; a field its default (north unknown: 999).
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(1, 2, 3), new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, back.pts);
        Assert.Equal(Vector3.Zero, back.originPos);
        Assert.Equal(default, back.originRot);
        Assert.Equal(0, back.lat0);
        Assert.Equal(999f, back.northYawR);
        Assert.Equal(0f, back.segs![0].yawDeg);
        Assert.Equal(2f, back.segs[0].tx);
        Assert.Equal(json, Encoding.UTF8.GetString(BookJson.SerializeUtf8(new RouteBook { routes = [r] })));
        // The replacement happens in the output alone: the route in memory still holds its NaN.
        Assert.True(float.IsNaN(r.northYawR));
    }

    [Theory]
    [MemberData(nameof(Unparsable))]
    public void An_unparsable_book_is_kept_aside_before_a_save_could_replace_it(byte[] content)
    {
        using var app = new AppRig(before: p => p.Files.WriteAllBytes("routes.json", content));
        var f = app.host.Platform.Files;
        Assert.Empty(app.ctl.book.routes);
        // The copy must exist straight after loading, before anything is saved. Otherwise the save
        // below would overwrite the last trace of the user's data with a nearly empty book.
        Assert.Equal(content, f.ReadAllBytes("routes.json.locked"));
        // The added room makes the saved book differ from the damaged content, and the copy is
        // compared again afterwards because the save must not touch it.
        app.ctl.book.rooms.Add("E302");
        app.ctl.SaveBook();
        Assert.Equal(content, f.ReadAllBytes("routes.json.locked"));
        Assert.Equal(NavController.NOTICE_UNPARSABLE_KEPT, app.host.CurrentToast);
    }

    [Fact]
    public void The_book_lives_in_the_active_store_version()
    {
        var keys = new FakeKeyStore();
        // The file active-version names the folder in use. Book and map paths both move below it,
        // and nothing is created at the old top-level place.
        using var app = new AppRig(keyStore: keys, before: p =>
        {
            p.Files.CreateDirectory("route_versions/v-1");
            p.Files.WriteAllText("route_versions/v-1/routes.json", PlainOneRoute);
            p.Files.WriteAllText("active-version", "v-1");
        });
        Assert.Equal("route_versions/v-1/routes.json", app.ctl.BookPath);
        Assert.Equal("route_versions/v-1/maps/Hall_Lab.worldmap", app.ctl.MapPath("Hall/Lab"));
        Assert.Single(app.ctl.book.routes);
        Assert.False(app.host.Platform.Files.Exists("routes.json"));
    }

    [Fact]
    public void Shortening_rewrites_a_to_once_and_never_onto_another_routes_name()
    {
        var keys = new FakeKeyStore();
        // The third name stays because its short form would equal the fourth when case is ignored.
        // The fifth has nothing before its "to", so it is left alone. In the last route the signs
        // become upper case in the name and in the stop, while the blank stop and Desk are
        // unchanged.
        using var app = WithBookFile(
            "{\"routes\":[{\"name\":\"Lobby TO Lab\"},{\"name\":\"Hall  To   Exit\"},{\"name\":\"Cafe TO Gym\"},{\"name\":\"cafe to gym\"},{\"name\":\" to Nowhere\"},"
            + "{\"name\":\" e301 TO e313\",\"stops\":[{\"name\":\"e301\",\"idx\":0},{\"name\":\"\",\"idx\":1},{\"name\":\"Desk\",\"idx\":2}]}]}", keys);
        var names = app.ctl.book.routes.Select(r => r.name).ToArray();
        // Known signs give their canonical node; other names only lose the spaces around " to ".
        Assert.Equal(new[] { "Lobby to Lab", "Hall to Exit", "Cafe TO Gym", "cafe to gym", " to Nowhere", "E301 to E313" }, names);
        Assert.Equal(new[] { "E301", "", "Desk" }, app.ctl.book.routes[5].stops!.Select(s => s.name).ToArray());
        Assert.Equal(1, app.host.Platform.Prefs.GetInt("cn_shortnames_v1"));

        // Runs once per installation: a later odd name stays as it is.
        app.ctl.book.routes.Add(new RouteDef { name = "Gym TO Pool" });
        app.ctl.SaveBook();
        app.Restart();
        Assert.Equal("Gym TO Pool", app.ctl.book.routes[^1].name);
    }

    [Fact]
    public void Shortening_sets_its_preference_even_when_nothing_changes()
    {
        // This name is already in its short form. The preference must be set all the same, or the
        // step would run at a later start and rewrite names the user has chosen since.
        using var app = WithBookFile("{\"routes\":[{\"name\":\"a to b\"}]}");
        Assert.Equal(1, app.host.Platform.Prefs.GetInt("cn_shortnames_v1"));
    }

    [Fact]
    public void Migration_makes_the_largest_route_map_the_global_one_once()
    {
        var keys = new FakeKeyStore();
        // Lab's map wins with 5000 bytes against Hall's 2000. The text file is larger, but does
        // not have the map extension. Lab's bytes are 7 and Hall's are 0, so the content of the
        // global map shows its source.
        using var app = new AppRig(keyStore: keys, before: p =>
        {
            p.Files.WriteAllText("routes.json", "{\"routes\":[{\"name\":\"Hall\",\"hasMap\":true},{\"name\":\"Lab\"},{\"name\":\"Yard\",\"hasMap\":true}]}");
            p.Files.WriteAllBytes("maps/Hall.worldmap", new byte[2000]);
            p.Files.WriteAllBytes("maps/Lab.worldmap", Enumerable.Repeat((byte)7, 5000).ToArray());
            p.Files.WriteAllBytes("maps/notes.txt", new byte[9000]);
        });
        var f = app.host.Platform.Files;
        Assert.Equal(Enumerable.Repeat((byte)7, 5000).ToArray(), f.ReadAllBytes("maps/campus.worldmap"));
        Assert.True(f.Exists("maps/Lab.worldmap"));
        // The flag follows the chosen map: Lab gains it although the book said otherwise, and Hall
        // and Yard lose it because their routes are not in that map.
        Assert.Equal(new[] { false, true, false }, app.ctl.book.routes.Select(r => r.hasMap).ToArray());

        // A second migration would clear this flag again, so its survival across the restart
        // proves that the step ran once.
        app.ctl.book.routes[0].hasMap = true;
        app.ctl.SaveBook();
        app.Restart();
        Assert.True(app.ctl.book.routes[0].hasMap);
    }

    [Fact]
    public void A_migration_cut_short_in_the_copy_is_done_again_at_the_next_start()
    {
        var keys = new FakeKeyStore();
        var map = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        // The app is built without starting, so that the crash occurs inside the Step call below,
        // where it can be caught.
        var app = new AppRig(keyStore: keys, start: false, before: p =>
        {
            p.Files.WriteAllText("routes.json", "{\"routes\":[{\"name\":\"Lab\"}]}");
            p.Files.WriteAllBytes("maps/Lab.worldmap", map);
            // The prefix matches the target and any temporary name that begins with it. The first
            // 1000 bytes are written with File directly, not through the hooked file layer, and
            // the exception then stands for the process dying halfway.
            p.Files.BeforeOperation = (op, path) =>
            {
                if (op != "write" || !path.StartsWith("maps/campus", StringComparison.Ordinal)) return;
                File.WriteAllBytes(p.Files.FullPath(path), map[..1000]);
                throw new CrashException();
            };
        });
        using (app)
        {
            Assert.Throws<CrashException>(() => app.host.Step());
            app.Restart();
            // A leftover of 1000 bytes must not pass for a finished copy: the next start has to
            // produce the full 5000 and set the flag.
            Assert.Equal(map, app.host.Platform.Files.ReadAllBytes("maps/campus.worldmap"));
            Assert.True(app.ctl.book.routes[0].hasMap);
        }
    }

    /// <summary>
    /// Separators, the null character and the dots of ".." each become one underscore, so a route
    /// name cannot lead out of the maps folder. Spaces are kept.
    /// </summary>
    [Theory]
    [InlineData("Hall/Lab", "maps/Hall_Lab.worldmap")]
    [InlineData("E302 to E313", "maps/E302 to E313.worldmap")]
    [InlineData("..", "maps/__.worldmap")]
    [InlineData("a\\b\0c", "maps/a_b_c.worldmap")]
    public void Map_paths_replace_characters_a_file_name_cannot_hold(string route, string path)
    {
        using var app = new AppRig();
        Assert.Equal(path, app.ctl.MapPath(route));
        Assert.Equal("maps/campus.worldmap", app.ctl.GlobalMapPath);
    }
}
