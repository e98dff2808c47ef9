namespace Pictavo.Engine.Physics;

public sealed partial class PhysicsModule
{
    public const int DefaultSubsteps = 1;
    public static readonly (int Solver, int Relaxation) DefaultSolverIterations = (6, 4);

    /// <summary>
    /// Substeps of each physics step (at least 1). Small bodies (a few centimetres in a scene of metres or a few
    /// tenths of a unit) stack steadily only with several; they go back to the default at each scene load.
    /// </summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Constraint-solver and velocity-relaxation iterations per substep; back to the default at each scene load.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    private void ResetSolver()
    {
        if (_world.SubstepCount != DefaultSubsteps) _world.SubstepCount = DefaultSubsteps;
        if (_world.SolverIterations != DefaultSolverIterations) _world.SolverIterations = DefaultSolverIterations;
    }
}
