/*
 * Enabling the component arms a countdown, and Update spends it while moving the camera's viewport
 * at a limited rate. When time runs out the component disables itself, and OnDisable restores the
 * full viewport, so another shake needs a new enabling.
 */
using Squirm.Game.Creature;
using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>Shakes its camera by jittering the viewport for a short time; enabling the component starts a shake.</summary>
public class ShakeCamera : Component
{
    public float shakeLevel = 3f;
    public float setShakeTime = 0.5f;
    public float shakeFps = 45f;
    public bool isshakeCamera;
    public float fps;
    public float shakeTime;
    public float frameTime;
    public float shakeDelta = 0.005f;
    public Camera? selfCamera;

    protected override void OnEnable()
    {
        isshakeCamera = true;
        selfCamera = GetComponent<Camera>();
        fps = shakeFps;
        shakeTime = setShakeTime;
        // Starts above one interval at the default rate (1/45 s, about 0.022), so the first Update
        // already jitters.
        frameTime = 0.03f;
        // Overwrites whatever value was set before enabling.
        shakeDelta = 0.005f;
        if (Data.PlayerSettings.MotionReduced)
        {
            // Reduced motion: the camera keeps still.
            isshakeCamera = false;
            shakeTime = 0f;
        }
    }

    protected override void Update()
    {
        if (!isshakeCamera || shakeTime <= 0f)
        {
            return;
        }
        shakeTime -= Time.DeltaTime;
        if (shakeTime <= 0f)
        {
            enabled = false;
            return;
        }
        frameTime += Time.DeltaTime;
        // At 60 frames per second, the default 45 moves the view every second frame.
        if (1f / fps < frameTime)
        {
            frameTime = 0f;
            if (selfCamera.Alive())
            {
                // By default, a draw of 0 gives -0.005 and 1 gives 0.01.
                var x = shakeDelta * (shakeLevel * CreatureRandom.Value() - 1f);
                var y = shakeDelta * (shakeLevel * CreatureRandom.Value() - 1f);
                selfCamera.rect = new ViewRect(x, y, 1f, 1f);
            }
        }
    }

    protected override void OnDisable()
    {
        if (selfCamera.Alive())
        {
            selfCamera.rect = ViewRect.Full;
        }
        isshakeCamera = false;
    }
}
