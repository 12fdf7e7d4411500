// The studio's cross-promotion service: for a game and a store it lists the other promoted games
// as JSON, serves their pictures, and sends store-link taps on to the right store page.
//
//   dotnet run --project src/PromoService                       (http://127.0.0.1:5080)
//   dotnet PromoService.dll --urls http://127.0.0.1:6000 --data my-games.json
//   dotnet PromoService.dll --urls http://0.0.0.0:5080 --public-address https://promo.example.com
using ParkDrive.PromoService;

const string ListPath = "/admin_dashboard/admin/api/get_android_games/";

var builder = WebApplication.CreateBuilder(args);
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
builder.Logging.SetMinimumLevel(LogLevel.Warning);
builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
if (string.IsNullOrWhiteSpace(builder.Configuration["urls"])) builder.WebHost.UseUrls("http://127.0.0.1:5080");

// Links in the answers point at the service's public address (--public-address, else the first
// address it listens on), never at whatever Host header a request carries.
string listen = (builder.Configuration["urls"] ?? "http://127.0.0.1:5080").Split(';', StringSplitOptions.RemoveEmptyEntries)[0];
string publicAddress = builder.Configuration["public-address"] ?? listen;
if (!Uri.TryCreate(publicAddress, UriKind.Absolute, out var publicUri) || (publicUri.Scheme != "http" && publicUri.Scheme != "https"))
{
    Console.Error.WriteLine($"error: --public-address wants an http or https address, not '{publicAddress}'");
    return 1;
}
string site = publicUri.GetLeftPart(UriPartial.Authority) + publicUri.AbsolutePath.TrimEnd('/');

string dataPath = builder.Configuration["data"] ?? Path.Combine(AppContext.BaseDirectory, "data", "games.json");
PromoCatalog catalog;
try
{
    catalog = PromoCatalog.Load(dataPath);
}
catch (InvalidDataException ex)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 1;
}

var app = builder.Build();

app.MapGet("/", () => Results.Text(
    $"Cross-promotion service: {catalog.Games.Count} games. Ask {ListPath}{{game id}}/{{store id}} for the others.\n"));

// The list for one game: every promoted game but that one, in the data file's order.
app.MapGet(ListPath + "{gameId}/{storeId}", (string gameId, string storeId) =>
{
    var games = catalog.Games
        .Where(g => !string.Equals(g.Id, gameId, StringComparison.OrdinalIgnoreCase))
        .Select(g => new
        {
            game_name = g.Name,
            apple_link = g.StoreLinks.GetValueOrDefault("apple-store"),
            google_link = $"{site}/go/{g.Id}",
            huwaie_link = g.StoreLinks.GetValueOrDefault("huawei-store"),
            logo_landscape = $"{site}/pictures/{g.Id}/logo_landscape.png",
            logo_potrait = $"{site}/pictures/{g.Id}/logo_potrait.png",
            feature_landscape = $"{site}/pictures/{g.Id}/feature_landscape.png",
            feature_potrait = $"{site}/pictures/{g.Id}/feature_potrait.png",
        })
        .ToList();
    return Results.Json(new { response = catalog.Response, games });
});

app.MapGet("/pictures/{gameId}/{file}", (string gameId, string file) =>
{
    if (!file.EndsWith(".png", StringComparison.Ordinal)) return Results.NotFound();
    var png = catalog.Picture(gameId, file[..^4]);
    return png is null ? Results.NotFound() : Results.File(png, "image/png");
});

// A tap on a banner or full-screen picture: "/go/{game}/banner/{store}" or "/go/{game}/feature/{store}".
app.MapGet("/go/{gameId}/{kind}/{storeId}", (string gameId, string kind, string storeId) =>
{
    var game = catalog.Find(gameId);
    if (game is null || kind is not ("banner" or "feature")) return Results.NotFound();
    var link = game.StoreLinks.GetValueOrDefault(storeId) ?? game.StoreLinks["play-store"];
    return Results.Redirect(link);
});

app.Run();
return 0;
