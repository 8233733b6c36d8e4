using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using In = Duskhall.Engine.Input;

namespace Stridewell;

/// <summary>
/// Moves the player: walking and running with the movement axes, jumping, gravity, crouching with a
/// head-room check, look with a pitch limit, and a wider field of view while running. Sits on the
/// body with its character controller; the view camera is a child. Other systems steer it only
/// through <see cref="canMove"/>, <see cref="canJump"/>, <see cref="CanRunning"/>,
/// <see cref="lookSpeed"/> and the component's enabled flag.
/// </summary>
public class PlayerController : Component
{
    public const KeyCode RunKey = KeyCode.LeftShift;

    /// <summary>Distance above the camera that has to be free before a crouched player stands up.</summary>
    public const float HeadRoom = 0.8f;

    /// <summary>Capsule heights this close to the standing height count as standing.</summary>
    public const float HeightTolerance = 1e-3f;

    public Transform? Camera;
    public float walkingSpeed = 3f;
    public float CroughSpeed = 1f;
    public float RuningSpeed = 4f;
    public float jumpSpeed = 6f;
    public float lookSpeed = 2f;
    public float lookXLimit = 80f;
    public float RunningFOV = 65f;
    public float SpeedToFOV = 4f;
    public float CroughHeight = 1f;
    public float gravity = 20f;
    public float timeToRunning = 2f;
    public bool canMove = true;
    public bool canJump = true;
    public bool CanRunning = true;
    public KeyCode CroughKey = KeyCode.LeftControl;
    public CharacterController? characterController;
    public Vector3 moveDirection;
    public bool isCrough;
    public float InstallCroughHeight;
    public float rotationX;
    public bool isRunning;
    public float InstallFOV;
    public Camera? cam;
    public bool isMoving;
    public float vertical;
    public float horizontal;
    public float Lookvertical;
    public float Lookhorizontal;
    public float RunningValue;
    public float WalkingValue;

    private Vector3 _installCenter;
    private bool _runLatch, _crouchLatch;
    private float _runWidening;
    private float _fovSetting = float.NaN;

    /// <summary>The run input of this frame: left Shift held, or switched on in toggle mode.</summary>
    public bool RunInput { get; private set; }

    /// <summary>The crouch input of this frame: the crouch key held, or switched on in toggle mode.</summary>
    public bool CrouchInput { get; private set; }

    protected override void Start()
    {
        characterController = GetComponent<CharacterController>();
        cam = GameObject.GetComponentInChildren<Camera>(includeInactive: true);
        Input.CursorLock = CursorLockMode.Locked;
        Input.CursorVisible = false;
        if (characterController != null)
        {
            InstallCroughHeight = characterController.Height;
            _installCenter = characterController.Center;
        }
        else Log.Warn($"PlayerController on '{Name}' has no character controller; it will not move");
        if (cam != null) InstallFOV = cam.FieldOfView;
        // Running widens whatever view the player chose by as much as it widens the default view.
        _runWidening = RunningFOV - GameSettings.DefaultFieldOfView;
        if (cam != null) RunningFOV = InstallFOV + _runWidening;
        _fovSetting = GameSettings.For(World).FieldOfView;
        RunningValue = RuningSpeed;
        WalkingValue = walkingSpeed;
    }

    protected override void Update()
    {
        var cc = characterController;
        if (cc == null || cc.IsDestroyed) return;
        float dt = Time.DeltaTime;
        var settings = PlayerSettings.For(World);
        FollowFieldOfViewSetting();
        ReadGaitInput(settings);

        // 1. gravity
        if (!cc.IsGrounded) moveDirection.Y -= gravity * dt;

        // 2..6. speeds and the new velocity
        Vector3 forward = Transform.Forward, right = Transform.Right;
        isRunning = !isCrough && CanRunning && RunInput;
        float speed = isRunning ? RunningValue : WalkingValue;
        vertical = canMove ? speed * Input.GetAxis(In.Vertical) : 0f;
        horizontal = canMove ? speed * Input.GetAxis(In.Horizontal) : 0f;
        RunningValue = isRunning ? MathX.Blend(RunningValue, RuningSpeed, timeToRunning * dt) : WalkingValue;
        float y = moveDirection.Y;
        moveDirection = forward * vertical + right * horizontal;
        if (Input.GetButton(In.Jump) && canMove && canJump && cc.IsGrounded) y = jumpSpeed;
        moveDirection.Y = y;

        // 7. move (a paused frame moves nothing and keeps the ground contact)
        if (dt > 0f) cc.Move(moveDirection * dt);

        // 8.
        isMoving = horizontal < 0f || vertical < 0f || horizontal > 0f || vertical > 0f;

        // 9. look
        if (Input.CursorLock == CursorLockMode.Locked && canMove) Look(settings, dt);

        // 10. crouch
        Crouch(cc, dt);
    }

    /// <summary>
    /// A changed field-of-view setting becomes the walking view and, wider by the same step as the
    /// defaults, the running view, and the camera shows it at once (also behind the pause menu).
    /// </summary>
    private void FollowFieldOfViewSetting()
    {
        float chosen = GameSettings.For(World).FieldOfView;
        if (chosen == _fovSetting || !float.IsFinite(chosen)) return;
        _fovSetting = chosen;
        InstallFOV = chosen;
        RunningFOV = chosen + _runWidening;
        if (cam != null) cam.FieldOfView = isRunning && isMoving ? RunningFOV : InstallFOV;
    }

    private void ReadGaitInput(PlayerSettings settings)
    {
        if (settings.RunToggle)
        {
            if (Input.GetKeyDown(RunKey)) _runLatch = !_runLatch;
            RunInput = _runLatch;
        }
        else { _runLatch = false; RunInput = Input.GetKey(RunKey); }
        if (settings.CrouchToggle)
        {
            if (Input.GetKeyDown(CroughKey)) _crouchLatch = !_crouchLatch;
            CrouchInput = _crouchLatch;
        }
        else { _crouchLatch = false; CrouchInput = Input.GetKey(CroughKey); }
    }

    private void Look(PlayerSettings settings, float dt)
    {
        float s = settings.Sensitivity;
        Lookvertical = -Input.GetAxis(In.MouseY) * s * (settings.InvertY ? -1f : 1f);
        Lookhorizontal = Input.GetAxis(In.MouseX) * s;
        rotationX = Math.Clamp(rotationX + Lookvertical * lookSpeed, -lookXLimit, lookXLimit);
        if (Camera != null) Camera.LocalRotation = MathX.Euler(rotationX, 0f, 0f);
        float yaw = Lookhorizontal * lookSpeed;
        if (yaw != 0f) Transform.Rotation = Transform.Rotation * MathX.Euler(0f, yaw, 0f);
        if (cam != null)
        {
            float target = isRunning && isMoving ? RunningFOV : InstallFOV;
            cam.FieldOfView = MathX.Blend(cam.FieldOfView, target, SpeedToFOV * dt);
        }
    }

    private void Crouch(CharacterController cc, float dt)
    {
        if (CrouchInput)
        {
            isCrough = true;
            SetHeight(cc, MathX.Blend(cc.Height, CroughHeight, 5f * dt));
            WalkingValue = MathX.Blend(WalkingValue, CroughSpeed, 6f * dt);
            canJump = false;
            return;
        }
        // Head room: something within reach above the eyes keeps the player down. Ray casts never
        // see trigger volumes, so a volume overhead does not.
        var eye = cam != null ? cam.Transform.Position : Transform.Position;
        if (this.Physics().Raycast(eye, Transform.Up, HeadRoom, PhysicsWorld.DefaultLayers)) return;
        if (cc.Height == InstallCroughHeight) return;
        canJump = true;
        isCrough = false;
        float h = MathX.Blend(cc.Height, InstallCroughHeight, 6f * dt);
        // The blend only approaches the standing height; close enough is standing, so this branch
        // stops running and leaves canJump to whoever sets it next.
        if (MathF.Abs(h - InstallCroughHeight) < HeightTolerance) h = InstallCroughHeight;
        SetHeight(cc, h);
        WalkingValue = MathX.Blend(WalkingValue, walkingSpeed, 4f * dt);
    }

    /// <summary>Changes the capsule's height around its installed centre: crouching lifts the feet and the body settles.</summary>
    private void SetHeight(CharacterController cc, float h)
    {
        if (h == cc.Height) return;
        cc.Height = h;
        cc.Center = _installCenter;
    }
}
