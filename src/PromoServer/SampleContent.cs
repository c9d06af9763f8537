/*
 * Writes a ready-to-serve folder: banner images in "images" and a promotions.json beside it, which
 * is the layout the server expects by default. The banner sets are written first because their
 * return values become the "banners" objects in the JSON. The four games cover the different
 * answers: several promotions, one, an error message, and an empty list.
 */
using System.Text.Json;

namespace PromoServer;

/// <summary>The sample promotions that ship with the server: the game's own, a suspended game and one without inventory.</summary>
public static class SampleContent
{
    public static void Write(string folder)
    {
        var images = Path.Combine(folder, "images");
        var skyline = BannerArt.WriteSampleSet(images, "skyline-drift", (20, 40, 120), (230, 80, 40));
        var harbour = BannerArt.WriteSampleSet(images, "harbour-hop", (10, 110, 90), (240, 200, 40));
        var doc = new
        {
            games = new Dictionary<string, object>
            {
                ["com.tarvello.kerblinerally"] = new
                {
                    promotions = new object[]
                    {
                        new { target = "https://tarvello.example/games/skyline-drift", banners = skyline },
                        new { target = "https://tarvello.example/games/harbour-hop", banners = harbour },
                    },
                },
                ["com.tarvello.harbourhop"] = new
                {
                    promotions = new object[] { new { target = "https://tarvello.example/games/kerbline-rally", banners = skyline } },
                },
                ["com.tarvello.suspended"] = new { error = "Promotions for this game are suspended." },
                ["com.tarvello.noinventory"] = new { promotions = Array.Empty<object>() },
            },
        };
        // Overwrites an existing promotions.json, but WriteAllText does not create a missing
        // folder, so the folder must exist by this point.
        File.WriteAllText(Path.Combine(folder, "promotions.json"), JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
