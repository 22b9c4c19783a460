/*
 * Checks the emote pictures drawn in code and their registration in the resource folders. Draw
 * must give a distinct, repeatable picture for each name, and EnsureRegistered must fill the
 * folders without duplicating or replacing what is there.
 */
using Brinemaw.Engine;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

public class EmoteArtTests
{
    [Fact]
    public void Every_emote_is_a_distinct_drawn_picture_and_drawing_is_deterministic()
    {
        var names = EmoteArt.CuteNames.Concat(EmoteArt.AnimeNames).ToArray();
        Assert.Equal(names.Length, names.Distinct().Count());
        var pictures = names.Select(EmoteArt.Draw).ToArray();
        foreach (var p in pictures)
        {
            Assert.Equal(EmoteArt.Size * EmoteArt.Size * 4, p.Rgba.Length);
            // Pixels take four bytes with alpha last, so index i * 4 + 3 is a pixel's opacity.
            int opaque = Enumerable.Range(0, p.Rgba.Length / 4).Count(i => p.Rgba[i * 4 + 3] > 200);
            Assert.True(opaque > 1000, $"{p.name} is nearly empty ({opaque} opaque pixels)");
            Assert.Equal(0, p.Rgba[3]); // corners stay transparent
        }
        // Arrays compare by reference in Distinct, so the pixels are turned into strings to
        // compare their content.
        Assert.Equal(names.Length, pictures.Select(p => Convert.ToBase64String(p.Rgba)).Distinct().Count());
        Assert.Equal(pictures[0].Rgba, EmoteArt.Draw(names[0]).Rgba);
    }

    [Fact]
    public void Registering_fills_the_two_folders_once_and_keeps_pictures_a_scene_brought()
    {
        var resources = new ResourceFolders();
        EmoteArt.EnsureRegistered(resources);
        EmoteArt.EnsureRegistered(resources);
        Assert.Equal(EmoteArt.CuteNames, resources.Names(EmoteArt.CuteFolder));
        Assert.Equal(EmoteArt.AnimeNames, resources.Names(EmoteArt.AnimeFolder));

        var own = new ResourceFolders();
        own.Register(EmoteArt.CuteFolder, "custom", new EmotePicture("custom", 1, 1, new byte[4]));
        EmoteArt.EnsureRegistered(own);
        // One picture already in the folder is enough to keep the drawn set out of it.
        Assert.Equal(["custom"], own.Names(EmoteArt.CuteFolder));
    }
}
