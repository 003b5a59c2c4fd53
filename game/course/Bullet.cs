using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A straight-flying shot: each frame it sweeps its step ahead with three rays (from its centre and from
/// <see cref="radius"/> to either side) against what its shooter may hit, stops at the first hit and is parked in
/// the pool of its kind on the next frame. Monster shots hit the layer "Player"; fighter shots hit "AI" and "Door".
/// Bullets are never destroyed during play: spent ones are parked far away and launched again.
/// </summary>
public sealed class Bullet : Component
{
    /// <summary>Where parked bullets wait.</summary>
    public static readonly Vector3 ParkedPosition = new(10000f, 10000f, 10000f);

    public int id = 1;
    [SerializeField] private float speed;
    public float distance;
    public float damage;
    public Person? owner;
    public float radius = 0.25f;

    public float Speed => speed;

    // Made with the bullet and reused for every hit, so that a stream of hits makes no garbage.
    private readonly BehitArgs hitArgs = new(0f, null, null);

    /// <summary>Parked bullets by kind, shared by all bullets of the running game.</summary>
    public static Dictionary<int, List<Bullet>> bulletDictionary => Pool.Current.parked;

    /// <summary>Takes a parked bullet of kind <paramref name="id"/> (or makes one from "Bullet" + id) and launches it.</summary>
    public static Bullet? CreateBullet(int id, Person? owner, Vector3 position, Vector3 direction, float speed, float distance, float damage)
    {
        Bullet? bullet = null;
        if (bulletDictionary.TryGetValue(id, out var parked))
        {
            while (parked.Count > 0 && bullet is null)
            {
                var first = parked[0];
                parked.RemoveAt(0);
                if (first.Alive() && first.gameObject.Alive())
                {
                    bullet = first;
                }
            }
        }
        if (bullet is not null)
        {
            bullet.enabled = true;
        }
        else
        {
            var template = Resources.Load<GameObject>("Bullet" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            bullet = template is null ? null : Instantiate(template).GetComponent<Bullet>();
            if (bullet is null)
            {
                Log.Error("Bullet: the resource \"Bullet" + id + "\" is missing or carries no Bullet; no shot is fired");
                return null;
            }
            bullet.id = id;
        }
        var t = bullet.transform;
        t.Position = position;
        if (direction.LengthSquared() > 1e-12f)
        {
            t.Rotation = VectorMath.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        }
        bullet.speed = speed;
        bullet.distance = distance;
        bullet.damage = damage;
        bullet.owner = owner;
        return bullet;
    }

    /// <summary>
    /// Makes the parking place of bullets of kind <paramref name="id"/> with room for a second stage's shots, and parks
    /// <paramref name="count"/> bullets of the kind in it, as a level starts, so that the first volleys in play take them.
    /// </summary>
    public static void PreparePool(int id, int count)
    {
        if (!bulletDictionary.TryGetValue(id, out var parked))
        {
            parked = new List<Bullet>(Pool.ParkedRoom);
            bulletDictionary[id] = parked;
        }
        if (parked.Count >= count)
        {
            return;
        }
        var template = Resources.Load<GameObject>("Bullet" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        while (parked.Count < count && template is not null && Instantiate(template).GetComponent<Bullet>() is { } bullet)
        {
            bullet.id = id;
            bullet.Recycle();
        }
    }

    /// <summary>Forgets every parked bullet (the scene that holds them is ending).</summary>
    public static void ClearBullets() => bulletDictionary.Clear();

    protected override void Update()
    {
        if (distance <= 0f)
        {
            Recycle();
            return;
        }
        // The last step ends at the bullet's range, however long the frame.
        var step = MathF.Min(speed * Time.DeltaTime, distance);
        var start = transform.Position;
        if (owner.Alive())
        {
            if (owner is PersonPlayer)
            {
                if (CheckCollision(start, step, (1 << GameLayers.AI) | (1 << GameLayers.Door), out var hit))
                {
                    var struck = hit.collider.gameObject;
                    if (struck.GetComponent<Monster>() is { } monster)
                    {
                        monster.Behit(damage, owner, true);
                    }
                    else
                    {
                        hitArgs.bullet = this;
                        hitArgs.damage = damage;
                        hitArgs.shooter = owner;
                        struck.SendMessage("OnBehit", hitArgs);
                    }
                    step = hit.distance;
                    distance = 0f;
                    if (GameController.ins is AlienRunController run && run.Alive())
                    {
                        run.PlayBulletHitEffect(start);
                    }
                }
            }
            else if (CheckCollision(start, step, 1 << GameLayers.Player, out var hit))
            {
                if (PersonPlayer.ins.Alive())
                {
                    PersonPlayer.ins.Behit(damage, owner, true);
                }
                step = hit.distance;
                distance = 0f;
            }
        }
        transform.Position = start + transform.Forward * step;
        distance -= step;
    }

    /// <summary>The first hit of the three rays over <paramref name="step"/>: centre, right side, left side.</summary>
    public bool CheckCollision(Vector3 position, float step, int layerMask, out RaycastHit hit)
    {
        var forward = transform.Forward;
        var right = transform.Right * radius;
        return Physics.Raycast(position, forward, out hit, step, layerMask)
            || Physics.Raycast(position + right, forward, out hit, step, layerMask)
            || Physics.Raycast(position - right, forward, out hit, step, layerMask);
    }

    private void Recycle()
    {
        if (!bulletDictionary.TryGetValue(id, out var parked))
        {
            parked = new List<Bullet>(Pool.ParkedRoom);
            bulletDictionary[id] = parked;
        }
        parked.Add(this);
        transform.Position = ParkedPosition;
        enabled = false;
    }

    /// <summary>The engine's bullet pool: it outlives scenes, as the game's pool does.</summary>
    private sealed class Pool
    {
        public readonly Dictionary<int, List<Bullet>> parked = new();

        /// <summary>Room for the parked bullets of one kind: a second stage at its heaviest keeps about a hundred in flight.</summary>
        public const int ParkedRoom = 256;

        public static Pool Current
        {
            get
            {
                var engine = Engine.Require();
                var pool = engine.GetService<Pool>();
                if (pool is null)
                {
                    pool = new Pool();
                    engine.SetService(pool);
                }
                return pool;
            }
        }
    }
}

/// <summary>What a fighter's shot tells a struck object that is not a monster: the damage, the shooter and the bullet.</summary>
public sealed class BehitArgs
{
    public BehitArgs(float damage, Person? shooter, Bullet? bullet)
    {
        this.damage = damage;
        this.shooter = shooter;
        this.bullet = bullet;
    }

    public float damage;
    public Person? shooter;
    public Bullet? bullet;
}
