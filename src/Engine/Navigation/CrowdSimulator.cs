namespace Engine.Navigation;

/// <summary>
/// Reciprocal velocity obstacle crowd avoidance (the ORCA method) in <see cref="Fixed"/> arithmetic: each step,
/// every agent picks the velocity nearest its preferred one that avoids its neighbours for
/// <c>timeHorizon</c> seconds and the obstacles for <c>timeHorizonObst</c> seconds, then all move at once.
/// No floating point runs in a step, so two runs from the same calls give the same bits.
/// <para>
/// Agents keep the number <see cref="AddAgent"/> gave them until removed; numbers are not reused until
/// <see cref="Clear"/>. Obstacles are polygons: listed counter-clockwise they are solid, listed clockwise they
/// are a boundary that keeps agents inside; two points make a wall. An agent's weight sets its share of the
/// avoidance between two agents: it takes weight_other ÷ (weight_self + weight_other), half when equal.
/// </para>
/// Neighbour search is a scan of all agents: meant for the tens of agents of one battle lane.
/// </summary>
public sealed class CrowdSimulator
{
    private readonly List<Agent?> _byNumber = [];
    private readonly List<Agent> _agents = [];
    private readonly List<Obstacle> _obstacles = [];
    private readonly List<Line> _lines = new(32);
    private readonly List<Line> _projected = new(32);

    private Fixed _defaultNeighborDistance = Fixed.FromInt(2), _defaultTimeHorizon = Fixed.FromInt(10), _defaultTimeHorizonObstacles = Fixed.One;
    private Fixed _defaultRadius = Fixed.Half, _defaultMaxSpeed = Fixed.FromInt(2);
    private int _defaultMaxNeighbors = 10;
    private FixedVector2 _defaultVelocity;

    private sealed class Agent(int id)
    {
        public readonly int Id = id;
        public FixedVector2 Position, Velocity, PreferredVelocity, NewVelocity;
        public Fixed Radius, MaxSpeed, NeighborDistance, TimeHorizon, TimeHorizonObstacles, Weight = Fixed.One;
        public int MaxNeighbors;
        // Sized up front so a crowd closing in does not grow them mid-battle.
        public readonly List<(Fixed DistanceSquared, Agent Agent)> Neighbors = new(16);
        public readonly List<(Fixed DistanceSquared, Obstacle Obstacle)> ObstacleNeighbors = new(8);
    }

    private sealed class Obstacle
    {
        public FixedVector2 Point, Direction;
        public bool IsConvex;
        public Obstacle Next = null!, Previous = null!;
    }

    private struct Line
    {
        public FixedVector2 Point, Direction;
    }

    /// <summary>Seconds per <see cref="DoStep"/>.</summary>
    public Fixed TimeStep { get; private set; } = Fixed.FromRatio(1, 60);
    public Fixed GlobalTime { get; private set; }
    public int AgentCount => _agents.Count;
    public int ObstacleVertexCount => _obstacles.Count;
    public bool ObstaclesProcessed { get; private set; }

    public void SetAgentDefaults(Fixed neighborDistance, int maxNeighbors, Fixed timeHorizon, Fixed timeHorizonObstacles,
        Fixed radius, Fixed maxSpeed, FixedVector2 velocity)
    {
        _defaultNeighborDistance = neighborDistance;
        _defaultMaxNeighbors = maxNeighbors;
        _defaultTimeHorizon = timeHorizon;
        _defaultTimeHorizonObstacles = timeHorizonObstacles;
        _defaultRadius = radius;
        _defaultMaxSpeed = maxSpeed;
        _defaultVelocity = velocity;
    }

    public void SetTimeStep(Fixed seconds) => TimeStep = seconds;

    /// <summary>A new agent with the defaults at <paramref name="position"/>; returns its number.</summary>
    public int AddAgent(FixedVector2 position)
    {
        var agent = new Agent(_byNumber.Count)
        {
            Position = position,
            Velocity = _defaultVelocity,
            Radius = _defaultRadius,
            MaxSpeed = _defaultMaxSpeed,
            NeighborDistance = _defaultNeighborDistance,
            MaxNeighbors = _defaultMaxNeighbors,
            TimeHorizon = _defaultTimeHorizon,
            TimeHorizonObstacles = _defaultTimeHorizonObstacles,
        };
        _byNumber.Add(agent);
        _agents.Add(agent);
        return agent.Id;
    }

    /// <summary>False when no agent has that number (never given, or removed).</summary>
    public bool RemoveAgent(int number)
    {
        var agent = Find(number);
        if (agent is null)
        {
            return false;
        }

        _byNumber[number] = null;
        _agents.Remove(agent);
        return true;
    }

    public bool HasAgent(int number) => Find(number) is not null;

    private Agent? Find(int number) => number >= 0 && number < _byNumber.Count ? _byNumber[number] : null;

    private Agent Get(int number) => Find(number) ?? throw new ArgumentOutOfRangeException(nameof(number), number, "no such agent");

    public FixedVector2 GetAgentPosition(int number) => Get(number).Position;
    public FixedVector2 GetAgentVelocity(int number) => Get(number).Velocity;
    public FixedVector2 GetAgentPreferredVelocity(int number) => Get(number).PreferredVelocity;
    public Fixed GetAgentRadius(int number) => Get(number).Radius;

    public void SetAgentPosition(int number, FixedVector2 position) => Get(number).Position = position;
    public void SetAgentVelocity(int number, FixedVector2 velocity) => Get(number).Velocity = velocity;
    public void SetAgentPreferredVelocity(int number, FixedVector2 velocity) => Get(number).PreferredVelocity = velocity;
    public void SetAgentRadius(int number, Fixed radius) => Get(number).Radius = radius;
    public void SetAgentMaxSpeed(int number, Fixed speed) => Get(number).MaxSpeed = speed;
    public void SetAgentNeighborDistance(int number, Fixed distance) => Get(number).NeighborDistance = distance;
    public void SetAgentMaxNeighbors(int number, int count) => Get(number).MaxNeighbors = count;
    public void SetAgentTimeHorizon(int number, Fixed seconds) => Get(number).TimeHorizon = seconds;
    public void SetAgentTimeHorizonObstacles(int number, Fixed seconds) => Get(number).TimeHorizonObstacles = seconds;
    /// <summary>Negative weights count as zero.</summary>
    public void SetAgentWeight(int number, Fixed weight) => Get(number).Weight = Fixed.Max(Fixed.Zero, weight);

    /// <summary>Adds a polygon (see the class notes on winding) or, with two points, a wall.</summary>
    public void AddObstacle(IReadOnlyList<FixedVector2> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (vertices.Count < 2)
        {
            throw new ArgumentException("an obstacle needs two points or more", nameof(vertices));
        }

        int n = vertices.Count;
        for (int i = 0; i < n; i++)
        {
            if (vertices[i] == vertices[(i + 1) % n])
            {
                throw new ArgumentException($"obstacle point {i} repeats its neighbour", nameof(vertices));
            }
        }

        var made = new Obstacle[n];
        for (int i = 0; i < n; i++)
        {
            made[i] = new Obstacle { Point = vertices[i] };
        }

        for (int i = 0; i < n; i++)
        {
            var o = made[i];
            o.Next = made[(i + 1) % n];
            o.Previous = made[(i + n - 1) % n];
            o.Direction = (vertices[(i + 1) % n] - vertices[i]).Normalized();
            o.IsConvex = n == 2 || LeftOf(vertices[(i + n - 1) % n], vertices[i], vertices[(i + 1) % n]) >= Fixed.Zero;
        }
        _obstacles.AddRange(made);
        ObstaclesProcessed = false;
    }

    /// <summary>Makes added obstacles take part; the scan needs no index, so this only marks them ready.</summary>
    public void ProcessObstacles() => ObstaclesProcessed = true;

    /// <summary>Removes every agent and obstacle; numbering starts again at 0.</summary>
    public void Clear()
    {
        _byNumber.Clear();
        _agents.Clear();
        _obstacles.Clear();
        GlobalTime = Fixed.Zero;
        ObstaclesProcessed = false;
    }

    /// <summary>Moves every agent by one <see cref="TimeStep"/>.</summary>
    public void DoStep()
    {
        if (TimeStep <= Fixed.Zero)
        {
            return;
        }

        foreach (var agent in _agents)
        {
            FindNeighbors(agent);
            ComputeNewVelocity(agent);
        }
        foreach (var agent in _agents)
        {
            agent.Velocity = agent.NewVelocity;
            agent.Position += agent.Velocity * TimeStep;
        }
        GlobalTime += TimeStep;
    }

    private static Fixed LeftOf(FixedVector2 a, FixedVector2 b, FixedVector2 c) => FixedVector2.Det(a - c, b - a);

    private static Fixed Square(Fixed a) => a * a;

    private static Fixed DistanceSquaredToSegment(FixedVector2 a, FixedVector2 b, FixedVector2 c)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared;
        if (lengthSquared == Fixed.Zero)
        {
            return (c - a).LengthSquared;
        }

        var r = FixedVector2.Dot(c - a, ab) / lengthSquared;
        if (r < Fixed.Zero)
        {
            return (c - a).LengthSquared;
        }

        if (r > Fixed.One)
        {
            return (c - b).LengthSquared;
        }

        return (c - (a + r * ab)).LengthSquared;
    }

    private void FindNeighbors(Agent agent)
    {
        agent.ObstacleNeighbors.Clear();
        if (ObstaclesProcessed)
        {
            var range = agent.TimeHorizonObstacles * agent.MaxSpeed + agent.Radius;
            var rangeSq = Square(range);
            foreach (var o in _obstacles)
            {
                // Only edges the agent stands on the outer side of can be seen.
                if (LeftOf(o.Point, o.Next.Point, agent.Position) >= Fixed.Zero)
                {
                    continue;
                }

                var d = DistanceSquaredToSegment(o.Point, o.Next.Point, agent.Position);
                if (d < rangeSq)
                {
                    InsertSorted(agent.ObstacleNeighbors, (d, o), int.MaxValue);
                }
            }
        }

        agent.Neighbors.Clear();
        if (agent.MaxNeighbors <= 0)
        {
            return;
        }

        var neighborRangeSq = Square(agent.NeighborDistance);
        foreach (var other in _agents)
        {
            if (ReferenceEquals(other, agent))
            {
                continue;
            }

            var d = (agent.Position - other.Position).LengthSquared;
            if (d >= neighborRangeSq)
            {
                continue;
            }

            InsertSorted(agent.Neighbors, (d, other), agent.MaxNeighbors);
            // Once full, only nearer agents than the farthest kept can enter.
            if (agent.Neighbors.Count == agent.MaxNeighbors)
            {
                neighborRangeSq = agent.Neighbors[^1].DistanceSquared;
            }
        }
    }

    private static void InsertSorted<T>(List<(Fixed DistanceSquared, T Item)> list, (Fixed DistanceSquared, T Item) entry, int max)
    {
        // Equal distances keep scan order (agents by number), so the order never depends on anything else.
        int i = list.Count;
        while (i > 0 && list[i - 1].DistanceSquared > entry.DistanceSquared)
        {
            i--;
        }

        if (i >= max)
        {
            return;
        }

        list.Insert(i, entry);
        if (list.Count > max)
        {
            list.RemoveAt(list.Count - 1);
        }
    }

    private void ComputeNewVelocity(Agent agent)
    {
        var lines = _lines;
        lines.Clear();
        var position = agent.Position;
        var velocity = agent.Velocity;
        var radius = agent.Radius;
        var radiusSq = Square(radius);

        if (agent.TimeHorizonObstacles > Fixed.Zero)
        {
            var invTimeHorizonObst = Fixed.One / agent.TimeHorizonObstacles;
            foreach (var (_, first) in agent.ObstacleNeighbors)
            {
                AddObstacleLine(first, position, velocity, radius, radiusSq, invTimeHorizonObst, lines);
            }
        }
        int obstacleLines = lines.Count;

        var invTimeHorizon = agent.TimeHorizon > Fixed.Zero ? Fixed.One / agent.TimeHorizon : Fixed.One;
        var invTimeStep = Fixed.One / TimeStep;
        foreach (var (_, other) in agent.Neighbors)
        {
            var relativePosition = other.Position - position;
            var relativeVelocity = velocity - other.Velocity;
            var distSq = relativePosition.LengthSquared;
            var combinedRadius = radius + other.Radius;
            var combinedRadiusSq = Square(combinedRadius);
            Line line;
            FixedVector2 u;
            if (distSq > combinedRadiusSq)
            {
                var w = relativeVelocity - invTimeHorizon * relativePosition;
                var wLengthSq = w.LengthSquared;
                var dot1 = FixedVector2.Dot(w, relativePosition);
                if (dot1 < Fixed.Zero && Square(dot1) > combinedRadiusSq * wLengthSq)
                {
                    // Project on the cut-off circle.
                    var wLength = Fixed.Sqrt(wLengthSq);
                    var unitW = w / wLength;
                    line.Direction = new FixedVector2(unitW.Y, -unitW.X);
                    u = (combinedRadius * invTimeHorizon - wLength) * unitW;
                }
                else
                {
                    // Project on a leg.
                    var leg = Fixed.Sqrt(distSq - combinedRadiusSq);
                    if (FixedVector2.Det(relativePosition, w) > Fixed.Zero)
                    {
                        line.Direction = new FixedVector2(relativePosition.X * leg - relativePosition.Y * combinedRadius,
                            relativePosition.X * combinedRadius + relativePosition.Y * leg) / distSq;
                    }
                    else
                    {
                        line.Direction = -new FixedVector2(relativePosition.X * leg + relativePosition.Y * combinedRadius,
                            -relativePosition.X * combinedRadius + relativePosition.Y * leg) / distSq;
                    }

                    var dot2 = FixedVector2.Dot(relativeVelocity, line.Direction);
                    u = dot2 * line.Direction - relativeVelocity;
                }
            }
            else
            {
                // Already overlapping: get apart within one step.
                var w = relativeVelocity - invTimeStep * relativePosition;
                var wLength = w.Length;
                // Exactly on top of each other and at rest: part along x, the lower number to the left.
                var unitW = wLength == Fixed.Zero
                    ? new FixedVector2(agent.Id < other.Id ? Fixed.One : -Fixed.One, Fixed.Zero)
                    : w / wLength;
                line.Direction = new FixedVector2(unitW.Y, -unitW.X);
                u = (combinedRadius * invTimeStep - wLength) * unitW;
            }
            var totalWeight = agent.Weight + other.Weight;
            var share = totalWeight == Fixed.Zero ? Fixed.Half : other.Weight / totalWeight;
            line.Point = velocity + share * u;
            lines.Add(line);
        }

        int failed = LinearProgram2(lines, agent.MaxSpeed, agent.PreferredVelocity, false, out var result);
        if (failed < lines.Count)
        {
            LinearProgram3(lines, obstacleLines, failed, agent.MaxSpeed, ref result);
        }

        agent.NewVelocity = result;
    }

    private static void AddObstacleLine(Obstacle obstacle1, FixedVector2 position, FixedVector2 velocity, Fixed radius, Fixed radiusSq,
        Fixed invTimeHorizonObst, List<Line> lines)
    {
        var obstacle2 = obstacle1.Next;
        var relativePosition1 = obstacle1.Point - position;
        var relativePosition2 = obstacle2.Point - position;

        // Skip when lines already made cover this edge's velocity obstacle.
        foreach (var l in lines)
        {
            if (FixedVector2.Det(invTimeHorizonObst * relativePosition1 - l.Point, l.Direction) - invTimeHorizonObst * radius >= -Fixed.Epsilon
                && FixedVector2.Det(invTimeHorizonObst * relativePosition2 - l.Point, l.Direction) - invTimeHorizonObst * radius >= -Fixed.Epsilon)
            {
                return;
            }
        }

        var distSq1 = relativePosition1.LengthSquared;
        var distSq2 = relativePosition2.LengthSquared;
        var obstacleVector = obstacle2.Point - obstacle1.Point;
        var s = FixedVector2.Dot(-relativePosition1, obstacleVector) / obstacleVector.LengthSquared;
        var distSqLine = (-relativePosition1 - s * obstacleVector).LengthSquared;
        Line line;

        if (s < Fixed.Zero && distSq1 <= radiusSq)
        {
            // Touching the left vertex.
            if (obstacle1.IsConvex)
            {
                lines.Add(new Line { Point = FixedVector2.Zero, Direction = new FixedVector2(-relativePosition1.Y, relativePosition1.X).Normalized() });
            }

            return;
        }
        if (s > Fixed.One && distSq2 <= radiusSq)
        {
            // Touching the right vertex, unless the next edge takes care of it.
            if (obstacle2.IsConvex && FixedVector2.Det(relativePosition2, obstacle2.Direction) >= Fixed.Zero)
            {
                lines.Add(new Line { Point = FixedVector2.Zero, Direction = new FixedVector2(-relativePosition2.Y, relativePosition2.X).Normalized() });
            }

            return;
        }
        if (s >= Fixed.Zero && s < Fixed.One && distSqLine <= radiusSq)
        {
            // Touching the edge.
            lines.Add(new Line { Point = FixedVector2.Zero, Direction = -obstacle1.Direction });
            return;
        }

        FixedVector2 leftLeg, rightLeg;
        if (s < Fixed.Zero && distSqLine <= radiusSq)
        {
            // Seen obliquely: the left vertex alone shapes the obstacle.
            if (!obstacle1.IsConvex)
            {
                return;
            }

            obstacle2 = obstacle1;
            var leg1 = Fixed.Sqrt(distSq1 - radiusSq);
            leftLeg = new FixedVector2(relativePosition1.X * leg1 - relativePosition1.Y * radius, relativePosition1.X * radius + relativePosition1.Y * leg1) / distSq1;
            rightLeg = new FixedVector2(relativePosition1.X * leg1 + relativePosition1.Y * radius, -relativePosition1.X * radius + relativePosition1.Y * leg1) / distSq1;
        }
        else if (s > Fixed.One && distSqLine <= radiusSq)
        {
            // Seen obliquely: the right vertex alone shapes it.
            if (!obstacle2.IsConvex)
            {
                return;
            }

            obstacle1 = obstacle2;
            var leg2 = Fixed.Sqrt(distSq2 - radiusSq);
            leftLeg = new FixedVector2(relativePosition2.X * leg2 - relativePosition2.Y * radius, relativePosition2.X * radius + relativePosition2.Y * leg2) / distSq2;
            rightLeg = new FixedVector2(relativePosition2.X * leg2 + relativePosition2.Y * radius, -relativePosition2.X * radius + relativePosition2.Y * leg2) / distSq2;
        }
        else
        {
            if (obstacle1.IsConvex)
            {
                var leg1 = Fixed.Sqrt(distSq1 - radiusSq);
                leftLeg = new FixedVector2(relativePosition1.X * leg1 - relativePosition1.Y * radius, relativePosition1.X * radius + relativePosition1.Y * leg1) / distSq1;
            }
            else
            {
                leftLeg = -obstacle1.Direction;
            }
            if (obstacle2.IsConvex)
            {
                var leg2 = Fixed.Sqrt(distSq2 - radiusSq);
                rightLeg = new FixedVector2(relativePosition2.X * leg2 + relativePosition2.Y * radius, -relativePosition2.X * radius + relativePosition2.Y * leg2) / distSq2;
            }
            else
            {
                rightLeg = obstacle1.Direction;
            }
        }

        // A leg may not point into the neighbouring edge: take that edge's direction instead ("foreign" leg).
        var leftNeighbor = obstacle1.Previous;
        bool leftForeign = false, rightForeign = false;
        if (obstacle1.IsConvex && FixedVector2.Det(leftLeg, -leftNeighbor.Direction) >= Fixed.Zero)
        {
            leftLeg = -leftNeighbor.Direction;
            leftForeign = true;
        }
        if (obstacle2.IsConvex && FixedVector2.Det(rightLeg, obstacle2.Direction) <= Fixed.Zero)
        {
            rightLeg = obstacle2.Direction;
            rightForeign = true;
        }

        var leftCutoff = invTimeHorizonObst * (obstacle1.Point - position);
        var rightCutoff = invTimeHorizonObst * (obstacle2.Point - position);
        var cutoffVector = rightCutoff - leftCutoff;
        bool sameVertex = ReferenceEquals(obstacle1, obstacle2);
        var t = sameVertex ? Fixed.Half : FixedVector2.Dot(velocity - leftCutoff, cutoffVector) / cutoffVector.LengthSquared;
        var tLeft = FixedVector2.Dot(velocity - leftCutoff, leftLeg);
        var tRight = FixedVector2.Dot(velocity - rightCutoff, rightLeg);

        if ((t < Fixed.Zero && tLeft < Fixed.Zero) || (sameVertex && tLeft < Fixed.Zero && tRight < Fixed.Zero))
        {
            var unitW = (velocity - leftCutoff).Normalized();
            lines.Add(new Line { Direction = new FixedVector2(unitW.Y, -unitW.X), Point = leftCutoff + radius * invTimeHorizonObst * unitW });
            return;
        }
        if (t > Fixed.One && tRight < Fixed.Zero)
        {
            var unitW = (velocity - rightCutoff).Normalized();
            lines.Add(new Line { Direction = new FixedVector2(unitW.Y, -unitW.X), Point = rightCutoff + radius * invTimeHorizonObst * unitW });
            return;
        }

        var distSqCutoff = t < Fixed.Zero || t > Fixed.One || sameVertex ? Fixed.MaxValue : (velocity - (leftCutoff + t * cutoffVector)).LengthSquared;
        var distSqLeft = tLeft < Fixed.Zero ? Fixed.MaxValue : (velocity - (leftCutoff + tLeft * leftLeg)).LengthSquared;
        var distSqRight = tRight < Fixed.Zero ? Fixed.MaxValue : (velocity - (rightCutoff + tRight * rightLeg)).LengthSquared;

        if (distSqCutoff <= distSqLeft && distSqCutoff <= distSqRight)
        {
            line.Direction = -obstacle1.Direction;
            line.Point = leftCutoff + radius * invTimeHorizonObst * new FixedVector2(-line.Direction.Y, line.Direction.X);
            lines.Add(line);
            return;
        }
        if (distSqLeft <= distSqRight)
        {
            if (leftForeign)
            {
                return;
            }

            line.Direction = leftLeg;
            line.Point = leftCutoff + radius * invTimeHorizonObst * new FixedVector2(-line.Direction.Y, line.Direction.X);
            lines.Add(line);
            return;
        }
        if (rightForeign)
        {
            return;
        }

        line.Direction = -rightLeg;
        line.Point = rightCutoff + radius * invTimeHorizonObst * new FixedVector2(-line.Direction.Y, line.Direction.X);
        lines.Add(line);
    }

    private static bool LinearProgram1(List<Line> lines, int lineNo, Fixed radius, FixedVector2 optVelocity, bool directionOpt, ref FixedVector2 result)
    {
        var ln = lines[lineNo];
        var dot = FixedVector2.Dot(ln.Point, ln.Direction);
        var discriminant = Square(dot) + Square(radius) - ln.Point.LengthSquared;
        if (discriminant < Fixed.Zero)
        {
            return false;
        }

        var sqrtDiscriminant = Fixed.Sqrt(discriminant);
        var tLeft = -dot - sqrtDiscriminant;
        var tRight = -dot + sqrtDiscriminant;
        for (int i = 0; i < lineNo; i++)
        {
            var li = lines[i];
            var denominator = FixedVector2.Det(ln.Direction, li.Direction);
            var numerator = FixedVector2.Det(li.Direction, ln.Point - li.Point);
            if (Fixed.Abs(denominator) <= Fixed.Epsilon)
            {
                // Parallel lines.
                if (numerator < Fixed.Zero)
                {
                    return false;
                }

                continue;
            }
            var t = numerator / denominator;
            if (denominator >= Fixed.Zero)
            {
                tRight = Fixed.Min(tRight, t);
            }
            else
            {
                tLeft = Fixed.Max(tLeft, t);
            }

            if (tLeft > tRight)
            {
                return false;
            }
        }
        if (directionOpt)
        {
            result = FixedVector2.Dot(optVelocity, ln.Direction) > Fixed.Zero ? ln.Point + tRight * ln.Direction : ln.Point + tLeft * ln.Direction;
        }
        else
        {
            var t = FixedVector2.Dot(ln.Direction, optVelocity - ln.Point);
            if (t < tLeft)
            {
                result = ln.Point + tLeft * ln.Direction;
            }
            else if (t > tRight)
            {
                result = ln.Point + tRight * ln.Direction;
            }
            else
            {
                result = ln.Point + t * ln.Direction;
            }
        }
        return true;
    }

    private static int LinearProgram2(List<Line> lines, Fixed radius, FixedVector2 optVelocity, bool directionOpt, out FixedVector2 result)
    {
        if (directionOpt)
        {
            result = optVelocity * radius;
        }
        else if (optVelocity.LengthSquared > Square(radius))
        {
            result = optVelocity.Normalized() * radius;
        }
        else
        {
            result = optVelocity;
        }

        for (int i = 0; i < lines.Count; i++)
        {
            if (FixedVector2.Det(lines[i].Direction, lines[i].Point - result) > Fixed.Zero)
            {
                var before = result;
                if (!LinearProgram1(lines, i, radius, optVelocity, directionOpt, ref result))
                {
                    result = before;
                    return i;
                }
            }
        }
        return lines.Count;
    }

    private void LinearProgram3(List<Line> lines, int obstacleLines, int beginLine, Fixed radius, ref FixedVector2 result)
    {
        var distance = Fixed.Zero;
        for (int i = beginLine; i < lines.Count; i++)
        {
            var li = lines[i];
            if (FixedVector2.Det(li.Direction, li.Point - result) <= distance)
            {
                continue;
            }
            // The result breaks line i: find the velocity that breaks all lines the least.
            var projected = _projected;
            projected.Clear();
            for (int k = 0; k < obstacleLines; k++)
            {
                projected.Add(lines[k]);
            }

            for (int j = obstacleLines; j < i; j++)
            {
                var lj = lines[j];
                Line line;
                var determinant = FixedVector2.Det(li.Direction, lj.Direction);
                if (Fixed.Abs(determinant) <= Fixed.Epsilon)
                {
                    if (FixedVector2.Dot(li.Direction, lj.Direction) > Fixed.Zero)
                    {
                        continue;
                    }

                    line.Point = Fixed.Half * (li.Point + lj.Point);
                }
                else
                {
                    line.Point = li.Point + (FixedVector2.Det(lj.Direction, li.Point - lj.Point) / determinant) * li.Direction;
                }
                line.Direction = (lj.Direction - li.Direction).Normalized();
                projected.Add(line);
            }
            var before = result;
            if (LinearProgram2(projected, radius, new FixedVector2(-li.Direction.Y, li.Direction.X), true, out result) < projected.Count)
            {
                result = before;   // rounding only; the result was already feasible
            }

            distance = FixedVector2.Det(li.Direction, li.Point - result);
        }
    }
}
