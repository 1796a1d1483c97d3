// The games under test run as processes of their own, so tests run side by side; windows take turns.
