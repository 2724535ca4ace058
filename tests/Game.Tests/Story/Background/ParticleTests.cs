/*
 * Checks that the background layer shows the particle registered under a picture's name and hands
 * it back to VNParticleManager when another picture, or a missing one, takes over. Two tests drive
 * the layer by showing lines through BackgroundFixture; the other two call the manager's pool
 * methods directly under a bare AppScene. The manager is a singleton, so the direct tests end by
 * disposing it.
 */
using Brindle;
using Engine;
using Game.Tests.App;
using Xunit;
using kEFFECT = Brindle.VNBackgroundData.kEFFECT;

namespace Game.Tests.Story.Background;

public class ParticleTests
{
    [Fact]
    public void Picture_with_a_particle_entry_shows_its_particle_and_a_picture_without_gives_it_back()
    {
        using var f = new BackgroundFixture();
        var template = TestTemplates.Object<VNParticleObject>();
        // The entry has to be registered before the first Show, as its IMAGE_NAME is what the
        // picture name of the line is matched against.
        f.Layer.m_Particles.Add(new VNBackgroundParticleData { IMAGE_NAME = "a", PARTICLE = template });

        f.Show(BackgroundFixture.Line("a", kEFFECT.None));
        var particle = f.Layer.m_EnableParticle;
        Assert.NotNull(particle);
        Assert.Equal("a", particle!.CachedSceneObject.Name);
        Assert.Same(f.Picture.Transform, particle.CachedTransform.Parent);
        Assert.True(particle.CachedSceneObject.ActiveSelf);

        // The same picture again keeps the same object.
        f.Show(BackgroundFixture.Line("a", kEFFECT.ZoomIn, 0.1f));
        Assert.Same(particle, f.Layer.m_EnableParticle);

        f.Show(BackgroundFixture.Line("b", kEFFECT.None));
        // Picture "b" has no entry, so the layer lets go of its reference. The object itself
        // survives, switched off and moved under the manager, ready for the next "a".
        Assert.Null(f.Layer.m_EnableParticle);
        Assert.False(particle.CachedSceneObject.ActiveSelf);
        Assert.Same(VNParticleManager.Instance.CachedTransform, particle.CachedTransform.Parent);

        // Back to "a": the pooled object is handed out again rather than a new one made.
        f.Show(BackgroundFixture.Line("a", kEFFECT.None));
        Assert.Same(particle, f.Layer.m_EnableParticle);
    }

    [Fact]
    public void Missing_picture_gives_the_particle_back()
    {
        using var f = new BackgroundFixture();
        f.Layer.m_Particles.Add(new VNBackgroundParticleData { IMAGE_NAME = "a", PARTICLE = TestTemplates.Object<VNParticleObject>() });
        f.Show(BackgroundFixture.Line("a", kEFFECT.None));
        Assert.NotNull(f.Layer.m_EnableParticle);
        f.Show(BackgroundFixture.Line("gone", kEFFECT.None));
        Assert.Null(f.Layer.m_EnableParticle);
    }

    [Fact]
    public void Manager_pools_by_name()
    {
        using var app = new AppScene();
        var manager = VNParticleManager.Instance;
        var data = new VNBackgroundParticleData { IMAGE_NAME = "rain", PARTICLE = TestTemplates.Object<VNParticleObject>() };
        var parent = new SceneObject("Parent").Transform;

        // Asking for a name that has no pool returns null and must not create the pool as a side
        // effect.
        Assert.Null(manager.Pop("rain", parent));
        Assert.False(manager.HasKey("rain"));
        manager.Create(data, 2);
        Assert.True(manager.HasKey("rain"));
        Assert.Equal(2, manager.m_DicObject["rain"].Count);

        var one = manager.Pop("rain", parent);
        var two = manager.Pop("rain", parent);
        Assert.NotNull(one);
        Assert.NotSame(one, two);
        Assert.Equal("rain", one!.CachedSceneObject.Name);
        Assert.Same(parent, one.CachedTransform.Parent);

        // Both objects are out, so the pool holds 0 and this brings it to 1. Disposing the same
        // object again must leave it at 1, or two later Pops could hand out one object twice.
        one.DisposeObject();
        Assert.Equal(1, manager.m_DicObject["rain"].Count);
        one.DisposeObject();
        Assert.Equal(1, manager.m_DicObject["rain"].Count);

        // A second Create keeps the pool as it is.
        manager.Create(data, 5);
        Assert.Equal(1, manager.m_DicObject["rain"].Count);

        manager.Clear();
        Assert.False(manager.HasKey("rain"));
        // The pool "rain" is gone by now, so this push has no queue to go to and must pass without
        // throwing.
        manager.Push(two);
        Assert.Null(manager.Pop("snow", parent));
        manager.DisposeObject();
        Assert.False(VNParticleManager.HasInstance);
    }

    [Fact]
    public void Pool_with_an_unknown_template_is_logged_and_hands_out_nothing()
    {
        using var app = new AppScene();
        var manager = VNParticleManager.Instance;
        // The path names no template, so Create logs the path and has no object to store, which is
        // why Pop returns null.
        manager.Create(new VNBackgroundParticleData { IMAGE_NAME = "fog", PARTICLE = "Tests/NoSuchParticle" }, 1);
        Assert.True(app.HasError("NoSuchParticle"));
        Assert.Null(manager.Pop("fog", null));
        manager.DisposeObject();
    }
}
