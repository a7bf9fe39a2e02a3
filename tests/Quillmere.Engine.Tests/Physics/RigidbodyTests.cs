/*
 * Checks how Rigidbody2D turns gravity, forces, torque and drag into motion, and when it must stay
 * still. Each test makes bodies with Body, sets their properties, lets the host run for some steps
 * or seconds and compares velocity and transform with values worked out by hand. Physics moves in
 * steps of 0.02 s whatever the frame length, so one second is fifty steps. Tests that look at a
 * single effect turn gravity off first.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class RigidbodyTests : IDisposable
{
    private readonly HeadlessHost _host = new(fixedStep: 0.02f);

    public void Dispose() => _host.Dispose();

    private static Rigidbody2D Body(string name = "Coin", Transform? parent = null)
    {
        var g = new GameObject(name, parent);
        return g.AddComponent<Rigidbody2D>();
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    public void Gravity_integrates_the_same_whatever_the_frame_rate(float frame)
    {
        var body = Body();
        // This changes the length of a frame, not of a physics step, so all three cases must end
        // with the same numbers.
        _host.fixedStep = frame;
        _host.RunSeconds(1f);
        // Fifty fixed steps of semi-implicit Euler.
        Assert.Equal(-9.81f, body.velocity.Y, 3);
        // Velocity is updated before position, so step n moves the body by 9.81 * 0.02 * 0.02 * n.
        // The sum of 1 to 50 is 1275, which gives about -5.003.
        Assert.Equal(-9.81f * 0.02f * 0.02f * (50 * 51 / 2f), body.transform.position.Y, 3);
        Assert.Equal(0f, body.transform.position.X);
    }

    [Fact]
    public void Gravity_scale_and_drag_shape_the_fall()
    {
        var floating = Body("Balloon");
        floating.gravityScale = 0f;
        var slowed = Body("Feather");
        slowed.drag = 5f;
        var free = Body("Stone");
        _host.RunSeconds(1f);
        Assert.Equal(Vector2.Zero, floating.transform.position);
        // Feather must still fall, but at less than half of Stone's speed of 9.81.
        Assert.True(slowed.velocity.Y < 0f && slowed.velocity.Y > free.velocity.Y / 2f);
    }

    [Theory]
    [InlineData(ForceMode2D.Force, 2f, 0.1f)]   // lasts one step of 0.02 s: 10 / 2 * 0.02
    [InlineData(ForceMode2D.Impulse, 2f, 5f)]   // 10 / 2 at once
    [InlineData(ForceMode2D.Impulse, 0.5f, 20f)]
    public void AddForce_changes_the_velocity_by_force_over_mass(ForceMode2D mode, float mass, float expected)
    {
        var body = Body();
        body.gravityScale = 0f;
        body.mass = mass;
        body.AddForce(new Vector2(10f, 0f), mode);
        // Runs more steps than the force lasts, so a force applied again in each step would show
        // up as too high a velocity.
        _host.Step(5);
        Assert.Equal(expected, body.velocity.X, 4);
        Assert.Equal(Vector2.Zero, body.pendingForce);
        Assert.True(body.transform.position.X > 0f);
    }

    [Fact]
    public void Torque_spins_the_body_by_torque_over_inertia()
    {
        var body = Body();
        body.gravityScale = 0f;
        // Without this, drag would slow the spin, and the velocity could not be the same after
        // another 49 steps.
        body.angularDrag = 0f;
        body.inertia = 0.5f;
        body.AddTorque(1f); // one step: 1 / 0.5 rad/s² * 0.02 s = 0.04 rad/s
        _host.Step();
        Assert.Equal(0.04f * Mathf.Rad2Deg, body.angularVelocity, 3);
        _host.Step(49);
        Assert.Equal(0.04f * Mathf.Rad2Deg, body.angularVelocity, 3);
        Assert.Equal(0.04f * Mathf.Rad2Deg, body.transform.rotation, 1); // about one second of spin
    }

    [Fact]
    public void Default_inertia_comes_from_the_collider_shape()
    {
        var body = Body();
        body.gameObject.AddComponent<CircleCollider2D>().radius = 0.2f;
        body.mass = 2f;
        // A solid disc has inertia m * r² / 2, here 2 * 0.5 * 0.04 = 0.04. The mass is set after
        // the collider, so the result must follow the current mass.
        Assert.Equal(2f * 0.5f * 0.04f, body.inertia, 5);
    }

    [Fact]
    public void A_frozen_game_or_an_unsimulated_body_does_not_move()
    {
        var off = Body("Off");
        off.simulated = false;
        var body = Body();
        Time.timeScale = 0f;
        _host.Step(10);
        Assert.Equal(Vector2.Zero, body.transform.position);
        // The same body falls once time runs again, which shows that only the time scale held it;
        // the unsimulated one still stays.
        Time.timeScale = 1f;
        _host.Step(10);
        Assert.True(body.transform.position.Y < 0f);
        Assert.Equal(Vector2.Zero, off.transform.position);
    }

    [Fact]
    public void A_body_under_a_moved_parent_moves_in_world_space()
    {
        var container = new GameObject("Container");
        container.transform.localPosition = new Vector2(3f, 4f);
        container.transform.localScale = new Vector2(2f, 2f);
        var body = Body("Coin", container.transform);
        body.gravityScale = 0f;
        body.velocity = new Vector2(1f, 0f);
        _host.RunSeconds(1f);
        // Velocity is in world units: 3 + 1 = 4. Taken in the container's scaled space, the same
        // second would end at 5.
        Assert.Equal(4f, body.transform.position.X, 3);
        Assert.Equal(4f, body.transform.position.Y, 3);
    }

    [Fact]
    public void Bad_values_are_refused_by_name()
    {
        var body = Body();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => body.mass = 0f);
        Assert.Contains("\"Coin\"", e.Message);
        // NaN has to be stopped at the call, since it would spread through every later sum of
        // velocity and position.
        Assert.Throws<ArgumentException>(() => body.AddForce(new Vector2(float.NaN, 0f)));
    }
}
