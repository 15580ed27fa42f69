/*
 * Renders small 3D scenes and checks the colours found where the camera says each object should
 * be. Each test builds its scene in the callback given to Scene3DHarness.Run, which returns a shot
 * of the result. The objects are kept in outer variables so that, after the run,
 * WorldToViewportPoint can turn their positions into sample points. Projection and drawing are
 * thereby checked against each other: a mirrored or shifted picture puts the wrong colour under
 * the sample.
 */
using System.Numerics;
using Voltaru.Engine;
using Xunit.Abstractions;
using EColor = Voltaru.Engine.Color;

namespace Voltaru.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class Renderer3DTests(ITestOutputHelper output)
{
    /// <summary>
    /// The position is set before LookAt, because the direction is worked out from where the camera
    /// stands.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 lookAt, EColor background)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        cam.fieldOfView = 50;
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>
    /// Without an emission argument the material keeps the emission it was created with.
    /// </summary>
    static MeshRenderer Mesh(PrimitiveMesh kind, Vector3 position, Vector3 scale, EColor color, EColor? emission = null)
    {
        var go = new GameObject(kind.ToString());
        go.transform.position = position;
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = kind;
        mr.material.color = color;
        if (emission is EColor e)
            mr.material.emissionColor = e;
        return mr;
    }

    /// <summary>
    /// The channel must lead both others by more than 40, so shading may change the brightness but
    /// not the hue: 200,150,100 passes for 'r' and 200,170,100 does not. Any letter other than 'r'
    /// and 'g' is tested as blue.
    /// </summary>
    static void Dominant(Raylib_cs.Color c, char channel, string what)
    {
        int r = c.R, g = c.G, b = c.B;
        bool ok = channel switch
        {
            'r' => r > g + 40 && r > b + 40,
            'g' => g > r + 40 && g > b + 40,
            _ => b > r + 40 && b > g + 40,
        };
        Assert.True(ok, $"{what}: expected a {channel}-dominant colour, found {r},{g},{b}");
    }

    [DisplayFact]
    public void MeshesAppearWhereTheCameraProjectsThemWithTheRightSideOnTheRight()
    {
        DisplayFactAttribute.EnsureDisplay();
        Camera? cam = null;
        MeshRenderer? red = null, blue = null, emissive = null, plain = null;
        var bg = new EColor(0.1f, 0.12f, 0.18f);
        var shot = Scene3DHarness.Run("orientation", host =>
        {
            // The camera looks along +z, so +x must come out on the right of the picture. The red
            // box at x = 2.2 and the blue sphere at x = -2.2 show up a mirrored image.
            cam = MakeCamera(new Vector3(0, 3, -9), Vector3.Zero, bg);
            red = Mesh(PrimitiveMesh.Box, new Vector3(2.2f, 0, 0), Vector3.One * 1.6f, new EColor(0.9f, 0.15f, 0.1f));
            blue = Mesh(PrimitiveMesh.Sphere, new Vector3(-2.2f, 0, 0), Vector3.One * 1.6f, new EColor(0.1f, 0.3f, 0.95f));
            plain = Mesh(PrimitiveMesh.Box, new Vector3(-1.2f, 2.6f, 0), Vector3.One * 0.9f, new EColor(0.2f, 0.5f, 0.2f));
            emissive = Mesh(PrimitiveMesh.Box, new Vector3(1.2f, 2.6f, 0), Vector3.One * 0.9f, new EColor(0.2f, 0.5f, 0.2f), new EColor(0.3f, 0.45f, 0.3f));
        }, frames: 3);

        var redAt = cam!.WorldToViewportPoint(red!.transform.position);
        var blueAt = cam.WorldToViewportPoint(blue!.transform.position);
        // Checks the projection alone; the two colour checks after it then tie the drawn picture
        // to it.
        Assert.True(redAt.X > 0.5f && blueAt.X < 0.5f);
        Dominant(shot.PixelAt(redAt), 'r', "red box on the right");
        Dominant(shot.PixelAt(blueAt), 'b', "blue sphere on the left");

        // A corner that no mesh reaches shows the clear colour: 0.1 * 255 is about 25 for red and
        // 0.18 * 255 about 46 for blue. The ranges leave a few steps either way.
        var corner = shot.Pixel(3, 3);
        Assert.InRange(corner.R, 20, 31);
        Assert.InRange(corner.B, 40, 52);

        // Emission brightens the same surface.
        var p = shot.PixelAt(cam.WorldToViewportPoint(plain!.transform.position + new Vector3(0, 0, -0.45f)));
        var e = shot.PixelAt(cam.WorldToViewportPoint(emissive!.transform.position + new Vector3(0, 0, -0.45f)));
        // Both boxes have the same base colour, so the emission must account for the difference,
        // which is summed over the three channels.
        Assert.True(e.R + e.G + e.B > p.R + p.G + p.B + 90, $"emissive {e.R},{e.G},{e.B} vs plain {p.R},{p.G},{p.B}");
    }

    [DisplayFact]
    public void A_point_light_brightens_what_it_reaches_and_leaves_the_rest_and_unlit_surfaces_as_they_were()
    {
        DisplayFactAttribute.EnsureDisplay();
        Camera? cam = null;
        MeshRenderer? near = null, far = null, nearUnlit = null, farUnlit = null;
        var grey = new EColor(0.35f, 0.35f, 0.35f);
        var shot = Scene3DHarness.Run("point-light-reach", host =>
        {
            cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, new EColor(0, 0, 0));
            near = Mesh(PrimitiveMesh.Box, new Vector3(-3, 1.2f, 0), Vector3.One * 1.5f, grey);
            far = Mesh(PrimitiveMesh.Box, new Vector3(3, 1.2f, 0), Vector3.One * 1.5f, grey);
            nearUnlit = Mesh(PrimitiveMesh.Box, new Vector3(-3, -1.2f, 0), Vector3.One * 1.5f, grey);
            farUnlit = Mesh(PrimitiveMesh.Box, new Vector3(3, -1.2f, 0), Vector3.One * 1.5f, grey);
            // The lower pair ignores lighting, so the lamp must leave the near one exactly like
            // the far one.
            nearUnlit.material.unlit = true;
            farUnlit.material.unlit = true;
            // A red light in front of the left column whose range ends well short of the right one.
            var lamp = new GameObject("Lamp");
            // The lamp stands 0.85 in front of the boxes' faces, midway between the upper and the
            // lower box.
            lamp.transform.position = new Vector3(-3, 0, -1.6f);
            var light = lamp.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = new EColor(1, 0, 0);
            light.intensity = 2;
            // The sample on the near box is about 1.5 from the lamp, while the closest part of the
            // right column is more than 5 away, so 3.5 separates them clearly.
            light.range = 3.5f;
            // A halo would be painted over the boxes and could change their pixels without any
            // light reaching the surface.
            light.drawHalo = false;
        }, frames: 3);

        Raylib_cs.Color At(MeshRenderer m) => shot.PixelAt(cam!.WorldToViewportPoint(m.transform.position + new Vector3(0, 0, -0.75f)));
        var lit = At(near!);
        var dark = At(far!);
        // The lamp is pure red, so red must rise while green stays within 12 of the box out of
        // range. A general brightening would fail the second half.
        Assert.True(lit.R > dark.R + 25 && Math.Abs(lit.G - dark.G) < 12, $"lit {lit.R},{lit.G},{lit.B} vs out of range {dark.R},{dark.G},{dark.B}");
        // Exact equality, with no tolerance: the two unlit boxes share one colour and nothing may
        // be added to either.
        Assert.Equal(At(farUnlit!), At(nearUnlit!));
    }

    [DisplayFact]
    public void ParticlesTrailsSpritesAndTextDrawOverTheBackground()
    {
        DisplayFactAttribute.EnsureDisplay();
        Camera? cam = null;
        ParticleSystem? ps = null;
        TextMesh? label = null;
        GameObject? ball = null;
        var shot = Scene3DHarness.Run("effects", host =>
        {
            cam = MakeCamera(new Vector3(0, 2, -8), new Vector3(0, 1, 0), EColor.black);
            var fx = new GameObject("burst");
            fx.transform.position = new Vector3(-1.5f, 1, 0);
            ps = fx.AddComponent<ParticleSystem>();
            // The lifetime has to outlast the 40 frames, or the burst would be gone when the shot
            // is taken.
            ps.main.startLifetime = 5f;
            ps.main.startSpeed = 0.3f;
            ps.main.startSize = 0.5f;
            ps.main.startColor = new EColor(1f, 0.85f, 0.2f);
            ps.shape.shapeType = ParticleSystemShapeType.Sphere;
            ps.shape.radius = 0.4f;
            // With no steady rate, the 60 particles of the burst at time 0 are the whole supply,
            // which the quad count at the end relies on.
            ps.emission.rateOverTime = 0f;
            ps.emission.SetBursts([new ParticleSystem.Burst(0, 60)]);
            ps.rendering.additive = true;

            ball = new GameObject("ball");
            ball.transform.position = new Vector3(1.5f, 0, -2f);
            // A trail needs movement to have any length; the per-frame callback below provides it.
            var trail = ball.AddComponent<TrailRenderer>();
            trail.time = 2f;
            trail.startWidth = 0.5f;
            trail.endWidth = 0.1f;
            // Both colour keys are the same green, so age changes the trail's opacity, from 1 to
            // 0.6, but not its hue.
            trail.colorGradient.SetKeys([new GradientColorKey(new EColor(0.1f, 1f, 0.3f), 0), new GradientColorKey(new EColor(0.1f, 1f, 0.3f), 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0.6f, 1)]);

            var banner = new GameObject("banner");
            banner.transform.position = new Vector3(0, 3.2f, 0);
            label = banner.AddComponent<TextMesh>();
            label.text = "PERFECT";
            label.characterSize = 0.1f;
            // Moves the ball 0.1 along z each frame, so f = 20 puts it at z = 0, the point sampled
            // below. By the end it has gone on, and what is seen there is the trail it left.
            label.fontSize = 80;
        }, frames: 40, everyFrame: (host, f) => ball!.transform.position = new Vector3(1.5f, 0, -2f + f * 0.1f));

        output.WriteLine($"effects: {shot.Quads} quads, draw {shot.MedianDrawMs:0.00} ms");
        var burst = shot.PixelAt(cam!.WorldToViewportPoint(ps!.transform.position));
        // Blue only has to stay below red, because overlapping additive particles push all
        // channels towards white.
        Assert.True(burst.R > 120 && burst.G > 90 && burst.B < burst.R, $"burst centre {burst.R},{burst.G},{burst.B}");

        // The ball's path crosses this point. The row of green values written out around it shows
        // the trail's width and place when the check fails.
        var mid = cam.WorldToViewportPoint(new Vector3(1.5f, 0, 0));
        var row = new System.Text.StringBuilder();
        for (int dx = -30; dx <= 30; dx += 2)
            row.Append(shot.Pixel((int)(mid.X * shot.Width) + dx, shot.Height - 1 - (int)(mid.Y * shot.Height)).G).Append(' ');
        output.WriteLine(row.ToString());
        Dominant(shot.PixelAt(mid), 'g', "trail");

        // Some bright text pixels around the banner's projected position.
        var at = cam.WorldToViewportPoint(label!.transform.position);
        // Letters have gaps, so no single pixel can be relied on. The grid takes 101 by 21
        // samples, two pixels apart, and more than 30 must be near white.
        int bright = 0;
        for (int dx = -100; dx <= 100; dx += 2)
        {
            for (int dy = -20; dy <= 20; dy += 2)
            {
                // Viewport y grows upwards and pixel rows grow downwards, hence the flip.
                var c = shot.Pixel((int)(at.X * shot.Width) + dx, shot.Height - 1 - (int)(at.Y * shot.Height) + dy);
                if (c.R > 200 && c.G > 200 && c.B > 200)
                    bright++;
            }
        }
        Assert.True(bright > 30, $"only {bright} bright text samples");
        // One quad for each burst particle is the least that must have been drawn.
        Assert.True(shot.Quads >= 60);
    }

    [DisplayFact]
    public void FlatShapesPicturesAndAnOverlayCameraDraw()
    {
        DisplayFactAttribute.EnsureDisplay();
        Camera? cam = null, overlay = null;
        GameObject? ring = null, picture = null, star = null, badge = null;
        var shot = Scene3DHarness.Run("shapes", host =>
        {
            cam = MakeCamera(new Vector3(0, 4, -6), new Vector3(0, 0, 0), new EColor(0.05f, 0.05f, 0.08f));
            // Mask 1 is layer 0 alone, so this camera leaves out the badge on layer 1.
            cam.cullingMask = 1;

            ring = new GameObject("HitShadow");
            ring.transform.rotation = MathUtil.Euler(90, 0, 0); // lying on the ground
            ring.transform.localScale = new Vector3(3, 3, 1);
            var rm = ring.AddComponent<MeshRenderer>();
            rm.mesh = PrimitiveMesh.Ring;
            rm.material.color = new EColor(1f, 0.85f, 0.1f);
            rm.material.unlit = true;

            // A picture made in code: left half red, right half green.
            var pixels = new byte[8 * 8 * 4];
            for (int i = 0; i < 64; i++)
            {
                // The column is i % 8, so columns 0 to 3 are red and 4 to 7 green. Blue stays at
                // the array's initial zero.
                bool left = i % 8 < 4;
                pixels[i * 4] = (byte)(left ? 255 : 0);
                pixels[i * 4 + 1] = (byte)(left ? 0 : 255);
                pixels[i * 4 + 3] = 255;
            }
            picture = new GameObject("Picture");
            picture.transform.position = new Vector3(-1.6f, 2.2f, 1.5f);
            picture.transform.localScale = new Vector3(1.6f, 1.6f, 1);
            var pr = picture.AddComponent<SpriteRenderer>();
            pr.sprite = Sprite.Create(new Texture2D(8, 8, pixels));
            // Facing the camera keeps the red half on the left of the screen, which the two
            // samples beside the centre depend on.
            pr.billboard = true;

            star = new GameObject("Star");
            star.transform.position = new Vector3(1.6f, 2.2f, 1.5f);
            star.transform.localScale = Vector3.One * 1.4f;
            var sr = star.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite("star", SpriteShape.Star);
            sr.color = new EColor(0.3f, 0.6f, 1f);
            sr.billboard = true;

            // Layer 1 is drawn only by an overlay camera on top, with its own depth.
            var overlayGo = new GameObject("Overlay Camera");
            overlay = overlayGo.AddComponent<Camera>();
            // The higher depth puts this camera after the main one. It clears depth but not
            // colour, so the main picture stays and the badge cannot be hidden by what lies in it.
            overlay.depth = 1;
            overlay.clearFlags = CameraClearFlags.Depth;
            overlay.cullingMask = 1 << 1;
            overlay.orthographic = true;
            overlay.orthographicSize = 5;
            overlayGo.transform.position = new Vector3(0, 0, -10);
            badge = new GameObject("Badge") { layer = 1 };
            // An orthographic size of 5 is half the view's height, so y = -3.5 lands at (5 - 3.5)
            // / 10 = 0.15 of the height from the bottom.
            badge.transform.position = new Vector3(0, -3.5f, 0);
            var bm = badge.AddComponent<MeshRenderer>();
            bm.mesh = PrimitiveMesh.Box;
            bm.material.color = EColor.white;
            bm.material.unlit = true;
        }, frames: 3);

        // The ring's band, not its hole, is yellow; the hole shows the background.
        var band = cam!.WorldToViewportPoint(new Vector3(0, 0, 1.28f));
        var hole = cam.WorldToViewportPoint(Vector3.Zero);
        var b = shot.PixelAt(band);
        Assert.True(b.R > 200 && b.G > 150 && b.B < 80, $"ring band {b.R},{b.G},{b.B} at {band}");
        // The background's red is 0.05 * 255, about 13, so a reading below 40 means the ring did
        // not fill its hole.
        Assert.True(shot.PixelAt(hole).R < 40, "ring hole");

        var pic = cam.WorldToViewportPoint(picture!.transform.position);
        // The offset is a twentieth of the picture's width to each side, enough to leave the seam
        // between the two colours.
        Dominant(shot.PixelAt(pic - new Vector3(0.05f, 0, 0)), 'r', "left half of the picture");
        Dominant(shot.PixelAt(pic + new Vector3(0.05f, 0, 0)), 'g', "right half of the picture");
        Dominant(shot.PixelAt(cam.WorldToViewportPoint(star!.transform.position)), 'b', "star");

        // Projected with the overlay camera, since that is the one that draws the badge; the main
        // camera would give another place.
        var bp = overlay!.WorldToViewportPoint(badge!.transform.position);
        var bc = shot.PixelAt(bp);
        Assert.True(bc.R > 240 && bc.G > 240 && bc.B > 240, $"overlay badge {bc.R},{bc.G},{bc.B}");
        Assert.True(shot.PixelAt(cam.WorldToViewportPoint(badge.transform.position)).R < 250 || bp.Y < 0.2f);
    }
}
