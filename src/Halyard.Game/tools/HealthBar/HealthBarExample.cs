/*
 * Start writes the initial health to the listed objects' materials and schedules a flag; until
 * that flag is set, Update leaves the value alone. Afterwards each frame picks a direction, steps
 * the health by frame time and writes it out again.
 */
using Halyard.Engine;

namespace Halyard.Tools.HealthBar;

/// <summary>Demonstrates a health-bar material: after a pause the normalised health runs up and down between 0 and 1.</summary>
public sealed class HealthBarExample : Component
{
    private const string HealthNormalized = "_healthNormalized";

    public List<SceneObject> _healthObjects = new();
    private float _currentHealth = 0.8f;
    private float _incrementPerSecond = 1f;
    private float _timeToStart = 3f;
    private readonly string _healthNormalizedId = HealthNormalized;
    private float _signedIncrementPerSecond;
    private bool _lifeIncrementEnabled;

    public float CurrentHealth => _currentHealth;

    protected override void Start()
    {
        _signedIncrementPerSecond = _incrementPerSecond;
        Write();
        Invoke(nameof(EnableLifeIncrement), _timeToStart);
    }

    private void EnableLifeIncrement() => _lifeIncrementEnabled = true;

    protected override void Update()
    {
        if (!_lifeIncrementEnabled)
            return;
        // The direction is chosen before the step, so health can end slightly past a bound: 0.99
        // plus 0.02 writes 1.01, and the next frame heads down.
        if (_currentHealth <= 0f)
            _signedIncrementPerSecond = _incrementPerSecond;
        else if (_currentHealth >= 1f)
            _signedIncrementPerSecond = -_incrementPerSecond;
        _currentHealth += Time.DeltaTime * _signedIncrementPerSecond;
        Write();
    }

    private void Write()
    {
        // Objects without a renderer or material are skipped.
        foreach (var o in _healthObjects)
            o.GetComponent<Renderer>()?.Material?.SetFloat(_healthNormalizedId, _currentHealth);
    }
}
